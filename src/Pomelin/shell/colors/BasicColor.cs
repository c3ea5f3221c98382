namespace Pomelin.Shell;

/// <summary>An avatar's colour: what it is used for and which of the app's colours it is.</summary>
public class BasicColor
{
    public enum UsingType
    {
        Main = 0,
        Sub = 1,
        Ground = 2,
        Dark = 3,
    }

    public enum Kind
    {
        BluePurple = 0,
        EmeraldGreen = 1,
        Pink = 2,
        Yellow = 3,
        LightBlue = 4,
        RedPurple = 5,
    }

    public UsingType Type { get; set; }

    public Kind Color { get; set; }

    /// <summary>The resource path of the colour's material, for example "BasicColor/Main/Pink". Derived, so stored
    /// documents leave it out; the service's records carry it as a text they never read back.</summary>
    [Newtonsoft.Json.JsonIgnore]
    public string Path => $"BasicColor/{Type}/{Color}";
}
