namespace Pomelin.Service.Entity;

/// <summary>Where a catalogue avatar belongs.</summary>
public enum Category
{
    Official = 0,

    /// <summary>Any avatar that is not official, for example a collaboration.</summary>
    Other = 1,
}
