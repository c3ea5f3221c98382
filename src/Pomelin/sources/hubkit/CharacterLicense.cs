namespace Pomelin.Sources.HubKit;

/// <summary>
/// A model author's terms, each a text of the service's, with the verdict on each. The texts are compared exactly:
/// anything the service may add later counts as refused, never as allowed.
/// </summary>
public sealed class CharacterLicense
{
    private const string Default = "default";
    private const string Allow = "allow";

    public string modification = "";

    public string redistribution = "";

    public string credit = "";

    public string characterization_allowed_user = "";

    public string sexual_expression = "";

    public string violent_expression = "";

    public string corporate_commercial_use = "";

    public string personal_commercial_use = "";

    /// <summary>Whether an avatar made from the model may be renamed: only <see cref="EnumLicense.ok"/> allows it.</summary>
    public EnumLicense WhatModification() => AllowOrNot(modification, Allow);

    public EnumLicense WhatRedistribution() => AllowOrNot(redistribution, Allow);

    public EnumLicense WhatCanUseAvatar() => AllowOrNot(characterization_allowed_user, "everyone");

    public EnumLicense WhatCanUseCorporateCommercial() => AllowOrNot(corporate_commercial_use, Allow);

    public EnumLicense WhatCanUsePersonalCommercial() => personal_commercial_use switch
    {
        "profit" => EnumLicense.profit,
        Default => EnumLicense.notset,
        "nonprofit" => EnumLicense.nonprofit,
        _ => EnumLicense.ng,
    };

    public EnumLicense WhatCanUseSexuality() => AllowOrNot(sexual_expression, Allow);

    public EnumLicense WhatCanUseViolence() => AllowOrNot(violent_expression, Allow);

    public EnumLicense WhatShowCredit() => credit switch
    {
        "necessary" => EnumLicense.need,
        Default => EnumLicense.notset,
        _ => EnumLicense.noneed,
    };

    private static EnumLicense AllowOrNot(string text, string allowed)
    {
        if (string.Equals(text, allowed, StringComparison.Ordinal))
        {
            return EnumLicense.ok;
        }
        return string.Equals(text, Default, StringComparison.Ordinal) ? EnumLicense.notset : EnumLicense.ng;
    }
}
