/*
 * Checks what the kit concludes from licence data: the verdict for each term of a
 * CharacterLicense, the expiry and file name of a DownloadLicense, and the optional dates on
 * models and characters. Most cases are tables of input text and expected result, run against
 * records built in the test. Expiry depends on WallClock.Current, a static that the expiry test
 * replaces with a manual clock, so the statics are reset around each test.
 */
using Pomelin.Engine;
using Pomelin.Sources.HubKit;

namespace Pomelin.Tests.Sources.HubKit;

public class LicenseTests : IDisposable
{
    /// <summary>
    /// The one instant that every expiry row spells in its own way. It is in UTC, so the rows can
    /// be compared whatever the machine's time zone.
    /// </summary>
    private static readonly DateTime s_Expiry = new(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc);

    public LicenseTests()
    {
        StaticState.ResetAll();
    }

    public void Dispose() => StaticState.ResetAll();

    /// <summary>
    /// Lists every term with its accepted, undecided and refused texts. The first column is a label
    /// that the test's switch understands, so a new label needs a new case there.
    /// </summary>
    public static TheoryData<string, string, EnumLicense> Verdicts()
    {
        var rows = new TheoryData<string, string, EnumLicense>();
        foreach (var function in new[] { "modification", "redistribution", "corporate", "sexuality", "violence" })
        {
            rows.Add(function, "allow", EnumLicense.ok);
            rows.Add(function, "default", EnumLicense.notset);
            // Matching is exact: a capital letter turns a permission into a refusal. Unknown and
            // empty texts are refused too, so doubt never grants a use.
            rows.Add(function, "Allow", EnumLicense.ng);
            rows.Add(function, "Default", EnumLicense.ng);
            rows.Add(function, "", EnumLicense.ng);
            rows.Add(function, "disallow", EnumLicense.ng);
        }
        // This term grants with "everyone", and the "allow" that grants the other uses is refused
        // here.
        rows.Add("avatar", "everyone", EnumLicense.ok);
        rows.Add("avatar", "default", EnumLicense.notset);
        rows.Add("avatar", "allow", EnumLicense.ng);
        rows.Add("avatar", "Everyone", EnumLicense.ng);
        rows.Add("avatar", "", EnumLicense.ng);
        // Personal use has two granting texts, and the verdict keeps them apart as profit and
        // nonprofit.
        rows.Add("personal", "profit", EnumLicense.profit);
        rows.Add("personal", "nonprofit", EnumLicense.nonprofit);
        rows.Add("personal", "default", EnumLicense.notset);
        rows.Add("personal", "Profit", EnumLicense.ng);
        rows.Add("personal", "allow", EnumLicense.ng);
        rows.Add("personal", "", EnumLicense.ng);
        rows.Add("credit", "necessary", EnumLicense.need);
        rows.Add("credit", "default", EnumLicense.notset);
        // Credit falls back to noneed where the other terms fall back to ng, so an unrecognised
        // text here means that no credit is asked for.
        rows.Add("credit", "Necessary", EnumLicense.noneed);
        rows.Add("credit", "unnecessary", EnumLicense.noneed);
        rows.Add("credit", "", EnumLicense.noneed);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Verdicts))]
    public void Each_term_gives_its_verdict_from_the_exact_text(string function, string text, EnumLicense expected)
    {
        // Every other term holds a text that would pass, so a function reading the wrong member shows.
        var license = HubJson.Deserialize<CharacterLicense>(
            """{ "modification": "allow", "redistribution": "allow", "credit": "necessary", "characterization_allowed_user": "everyone", "sexual_expression": "allow", "violent_expression": "allow", "corporate_commercial_use": "allow", "personal_commercial_use": "profit" }""")!;
        Func<EnumLicense> verdict;
        // Each case changes one member and picks the method that should read it. The method is
        // bound to the record and runs only at the assertion, after the change.
        switch (function)
        {
            case "modification": license.modification = text; verdict = license.WhatModification; break;
            case "redistribution": license.redistribution = text; verdict = license.WhatRedistribution; break;
            case "corporate": license.corporate_commercial_use = text; verdict = license.WhatCanUseCorporateCommercial; break;
            case "sexuality": license.sexual_expression = text; verdict = license.WhatCanUseSexuality; break;
            case "violence": license.violent_expression = text; verdict = license.WhatCanUseViolence; break;
            case "avatar": license.characterization_allowed_user = text; verdict = license.WhatCanUseAvatar; break;
            case "personal": license.personal_commercial_use = text; verdict = license.WhatCanUsePersonalCommercial; break;
            // Credit is handled by the default branch, so a misspelled label in the table would
            // also land here and test the wrong term.
            default: license.credit = text; verdict = license.WhatShowCredit; break;
        }

        Assert.Equal(expected, verdict());
    }

    [Fact]
    public void Absent_terms_refuse_and_need_no_credit()
    {
        // An empty object leaves the terms unset, and they must then give the same verdicts as the
        // empty texts in the table.
        var license = HubJson.Deserialize<CharacterLicense>("{}")!;

        Assert.Equal(EnumLicense.ng, license.WhatModification());
        Assert.Equal(EnumLicense.ng, license.WhatCanUsePersonalCommercial());
        Assert.Equal(EnumLicense.noneed, license.WhatShowCredit());
    }

    /// <summary>
    /// The texts name one instant: 14:06:07 at +09:00 and 00:06:07 at -05:00 are both 05:06:07 UTC.
    /// The row without an offset must be taken as UTC and not as local time.
    /// </summary>
    [Theory]
    [InlineData("2026-03-04T14:06:07+09:00", -1, true)]
    [InlineData("2026-03-04T14:06:07+09:00", 0, false)]
    [InlineData("2026-03-04T14:06:07+09:00", 1, false)]
    [InlineData("2026-03-04T05:06:07Z", -1, true)]
    [InlineData("2026-03-04T05:06:07.000Z", 0, false)]
    [InlineData("2026-03-04T05:06:07", -1, true)]
    [InlineData("2026-03-04T00:06:07-05:00", 1, false)]
    public void A_license_is_expired_only_when_now_is_strictly_later(string expiresAt, int secondsBeforeNow, bool expired)
    {
        // The sign is turned round: -1 puts the clock one second after the expiry, at 05:06:08,
        // which is expired. With 0 the two are equal and the licence still holds.
        WallClock.Current = new ManualWallClock(s_Expiry.AddSeconds(-secondsBeforeNow));
        var license = new DownloadLicense { expires_at = expiresAt };

        Assert.Equal(s_Expiry, license.ExpiresAtDateTime.ToUniversalTime());
        Assert.Equal(expired, license.IsExpired());
    }

    /// <summary>
    /// A bad date fails loudly instead of counting as expired or as valid, so code that calls
    /// IsExpired has to be ready for FormatException.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("tomorrow")]
    [InlineData("2026-13-40T00:00:00Z")]
    public void An_end_of_validity_that_is_no_date_is_a_format_failure(string expiresAt)
    {
        var license = new DownloadLicense { expires_at = expiresAt };

        Assert.Throws<FormatException>(() => license.ExpiresAtDateTime);
        // IsExpired lets the failure of the date property through unchanged.
        Assert.Throws<FormatException>(() => license.IsExpired());
    }

    /// <summary>
    /// Here an empty text means no date and gives null, whereas an empty expires_at on a
    /// DownloadLicense is a failure.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("2024-01-02T03:04:05+00:00", "2024-01-02T03:04:05Z")]
    [InlineData("2024-01-02 03:04:05Z", "2024-01-02T03:04:05Z")]
    public void Optional_dates_are_empty_or_parsed_with_the_invariant_culture(string text, string? utc)
    {
        var model = new CharacterModel { created_at = text };
        // Parsing a text that ends in Z gives local time, hence the conversion. DateTime equality
        // compares ticks and ignores the kind, so both sides have to be in UTC.
        var expected = utc is null ? (DateTime?)null : DateTime.Parse(utc, System.Globalization.CultureInfo.InvariantCulture).ToUniversalTime();

        Assert.Equal(expected, model.CreatedAt?.ToUniversalTime());
    }

    [Fact]
    public void An_optional_date_that_is_no_date_is_a_format_failure()
    {
        // Only the empty text counts as absent. Other text that cannot be parsed throws.
        Assert.Throws<FormatException>(() => new Character { created_at = "not a date" }.CreatedAt);
    }

    [Fact]
    public void The_file_name_joins_model_and_version()
    {
        Assert.Equal("12_34", new DownloadLicense { character_model_id = "12", character_model_version_id = "34" }.FileName);
        // 128 characters is the longest id accepted, and letters, digits and hyphens are allowed
        // in it.
        var longest = new string('a', 128);
        Assert.Equal(longest + "_Z-9", new DownloadLicense { character_model_id = longest, character_model_version_id = "Z-9" }.FileName);
    }

    /// <summary>
    /// The ids become part of a file name, so empty ids, dots, slashes, backslashes, spaces and
    /// line breaks are refused in either half. The full-width digits are digits to char.IsDigit, so
    /// the check has to be limited to ASCII. The trailing line break matters because "$" in a .NET
    /// pattern also matches just before one.
    /// </summary>
    [Theory]
    [InlineData("", "34")]
    [InlineData("12", "")]
    [InlineData("../12", "34")]
    [InlineData("12", "..")]
    [InlineData("12/34", "5")]
    [InlineData("12\n", "34")]
    [InlineData("12", "3 4")]
    [InlineData("１２", "34")]
    [InlineData("12", "34\\x")]
    public void Ids_that_are_no_plain_names_refuse_the_file_name(string modelId, string versionId)
    {
        var license = new DownloadLicense { character_model_id = modelId, character_model_version_id = versionId };

        Assert.Throws<InvalidDataException>(() => license.FileName);
    }

    [Fact]
    public void An_id_longer_than_128_characters_refuses_the_file_name()
    {
        // One character over the limit; together with the 128 accepted above, this fixes the exact
        // boundary.
        var license = new DownloadLicense { character_model_id = new string('a', 129), character_model_version_id = "1" };

        Assert.Throws<InvalidDataException>(() => license.FileName);
    }
}
