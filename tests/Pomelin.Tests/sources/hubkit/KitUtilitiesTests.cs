/*
 * Covers the kit's small helpers: the text decorator, the keyed list over serializable pairs and
 * the values that EnvironmentConfig takes from the application settings. The settings tests
 * replace the static Constants.Settings and then read EnvironmentConfig, which follows the
 * replacement at once. Because that state is static, it is reset before and after each test.
 */
using Pomelin.Engine;
using Pomelin.Engine.Configuration;
using Pomelin.Shell;
using Pomelin.Sources.HubKit;
using Pomelin.Sources.HubKit.Storage;

namespace Pomelin.Tests.Sources.HubKit;

public sealed class KitUtilitiesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so this runs before every one of them and no
    /// test sees settings left by another class.
    /// </summary>
    public KitUtilitiesTests()
    {
        StaticState.ResetAll();
    }

    public void Dispose() => StaticState.ResetAll();

    /// <summary>
    /// Steps are applied from left to right and each wraps all the text so far, so the last step
    /// ends up outermost. For "cb" the colour goes on first and the bold tags enclose it.
    /// </summary>
    [Theory]
    [InlineData("cb", "<b><color=#00AEC4>x</color></b>")]
    [InlineData("bc", "<color=#00AEC4><b>x</b></color>")]
    [InlineData("", "x")]
    [InlineData("bb", "<b><b>x</b></b>")]
    public void Decorations_wrap_the_text_in_the_order_applied(string steps, string expected)
    {
        var decorator = new TextDecorator("x");
        foreach (var step in steps)
        {
            // Each call returns the same decorator, which is what allows calls to be chained.
            Assert.Same(decorator, step == 'c' ? decorator.Color("#00AEC4") : decorator.Bold());
        }

        Assert.Equal(expected, decorator.Text);
    }

    [Fact]
    public void The_keyed_list_uses_the_first_pair_with_the_exact_key()
    {
        var pairs = new List<SerializablePair<int>>
        {
            new() { Key = "a", Value = 1 },
            new() { Key = "A", Value = 2 },
            new() { Key = "a", Value = 3 },
        };
        var hash = new SerializableHashOperator<SerializablePair<int>, int>(pairs);

        Assert.Equal(1, hash["a"]);
        Assert.Equal(2, hash["A"]);
        // A missing key reads as the default of the value type, here 0, and does not throw.
        Assert.Equal(0, hash["b"]);

        hash["a"] = 10;
        hash["b"] = 20;
        // Setting "a" changes only the first of its two pairs, and the unknown "b" is appended at
        // the end.
        Assert.Equal(new[] { ("a", 10), ("A", 2), ("a", 3), ("b", 20) }, hash.ToArray().Select(p => (p.Key, p.Value)));

        Assert.True(hash.Remove("a"));
        // Remove takes out one pair only, so the second "a" with its 3 now becomes visible.
        Assert.Equal(3, hash["a"]);
        Assert.False(hash.Remove("c"));
        // The operator edits the list it was given: three pairs, plus "b", less the first "a",
        // leaves three.
        Assert.Equal(3, pairs.Count);
    }

    [Fact]
    public void The_service_address_comes_from_the_settings_and_is_never_made_up()
    {
        Constants.Settings = new AppSettings();
        var missing = Assert.Throws<ConfigurationException>(() => EnvironmentConfig.HttpHostUrl);
        // The message must name the full settings path, so that the user can tell which entry to
        // fill in.
        Assert.Contains("ModelHosting:VRoidHub:ApiAddress", missing.Message, StringComparison.Ordinal);

        Constants.Settings = new AppSettings
        {
            ModelHosting = new Dictionary<string, ModelHostingSettings>(StringComparer.OrdinalIgnoreCase)
            {
                ["vroidhub"] = new() { ApiAddress = "http://127.0.0.1:5000/api" },
            },
        };
        Assert.Equal("http://127.0.0.1:5000/api", EnvironmentConfig.HttpHostUrl);
    }

    [Fact]
    public void The_time_outs_follow_the_settings_and_default_to_30_and_300_seconds()
    {
        Constants.Settings = new AppSettings();
        Assert.Equal((30, 300), (EnvironmentConfig.RequestTimeoutSeconds, EnvironmentConfig.DownloadTimeoutSeconds));
        // 1L << 30 is 1,073,741,824 bytes, or 1 GiB, and applies when no settings are given.
        Assert.Equal(1L << 30, EnvironmentConfig.MaxModelBytes);

        Constants.Settings = new AppSettings
        {
            ModelHosting = new Dictionary<string, ModelHostingSettings>(StringComparer.OrdinalIgnoreCase)
            {
                ["VRoidHub"] = new() { RequestTimeoutSeconds = 2, DownloadTimeoutSeconds = 5 },
            },
        };
        Assert.Equal((2, 5), (EnvironmentConfig.RequestTimeoutSeconds, EnvironmentConfig.DownloadTimeoutSeconds));
    }
}
