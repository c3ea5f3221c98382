using System.Text;
using Pomelin.Engine;
using Pomelin.Engine.Json;
using Pomelin.Engine.Logging;
using Pomelin.Service.Entity;
using Pomelin.Service.Factory;
using Pomelin.Shell;

namespace Pomelin.Service.Repository;

/// <summary>
/// The current spot's data: the last fetched spot info and saved anchor in memory, and the values to restore when the
/// spot is left. Those are also kept in the preferences while a spot is placed, so a run that ends in spot mode has
/// the user's own speed and button 0 given back at the next start.
/// </summary>
public class PomelinSpotRepository : Singleton<PomelinSpotRepository>
{
    public const string SPOT_INFO_FILE_NAME = "pomelin_spot_info.json";
    public const string PREF_KEY_SPOT_TEMP = "pomelin_spot_temp";

    /// <summary>A spot-info file is a few hundred bytes; a larger one than this is not one.</summary>
    public const long MAX_SPOT_INFO_BYTES = 64 * 1024;

    /// <summary>How much of the spot-info text goes to the log.</summary>
    public const int MAX_LOGGED_CHARACTERS = 4096;

    private readonly StoredDocument<TempPropertiesForPomelinSpot> m_StoredTemp = new(PREF_KEY_SPOT_TEMP);
    private PomelinSpotInfo? pomelinSpotInfo;
    private PomelinSpotAnchor? anchor;
    private TempPropertiesForPomelinSpot? temp;

    public PomelinSpotInfo? PomelinSpotInfo => pomelinSpotInfo;

    /// <summary>The spot whose scene is loaded now; set once its scene has loaded, cleared when it is left.</summary>
    public PomelinSpotInfo? PlacedSpot { get; set; }

    /// <summary>
    /// Fetches the spot-info file into the data folder, logs it, parses and checks it; keeps and gives the info. A file
    /// that is too large, does not parse or fails the checks throws <see cref="InvalidDataException"/> and keeps nothing.
    /// </summary>
    public async Task<PomelinSpotInfo> GetPomelinSpotInfo(string url)
    {
        if (!SpotAddress.IsAllowed(url))
        {
            throw new InvalidDataException("The spot address is not an absolute http or https address.");
        }
        var path = await DownloadHelper.DownloadFile(url, SPOT_INFO_FILE_NAME);
        var length = new FileInfo(path).Length;
        if (length > MAX_SPOT_INFO_BYTES)
        {
            throw new InvalidDataException($"The spot info has {length} bytes; at most {MAX_SPOT_INFO_BYTES} are allowed.");
        }
        var text = await File.ReadAllTextAsync(path);
        Log.Info(LoggedText(text));
        PomelinSpotInfoJson? json;
        try
        {
            json = JsonProfile.StoredDocument.Deserialize<PomelinSpotInfoJson>(text);
        }
        catch (Newtonsoft.Json.JsonException e)
        {
            throw new InvalidDataException("The spot info does not parse: " + e.Message, e);
        }
        var info = PomelinSpotInfo.From(json ?? throw new InvalidDataException("The spot info is empty."));
        if (info.Problem() is { } problem)
        {
            throw new InvalidDataException("The spot info is refused: " + problem + ".");
        }
        pomelinSpotInfo = info;
        return info;
    }

    public void SaveAnchor(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        anchor = new PomelinSpotAnchor(new Engine.AR.ARPose(transform.Position, transform.Rotation));
    }

    public PomelinSpotAnchor? GetAnchor() => anchor;

    /// <summary>Keeps the values to restore, in memory and in the preferences.</summary>
    public void SaveTempData(float moveSpeed, float scale, string motionId)
    {
        temp = new TempPropertiesForPomelinSpot { MoveSpeed = moveSpeed, Scale = scale, MotionId = motionId };
        m_StoredTemp.Write(temp);
    }

    public TempPropertiesForPomelinSpot? LoadTempData() => temp;

    /// <summary>The spot has been left: its stored record goes.</summary>
    public void ClearStoredTempData() => m_StoredTemp.Delete();

    /// <summary>
    /// At start-up: a record left by a run that ended in spot mode gives the user's speed setting and button 0 back,
    /// then goes. The avatar's scale is not stored, so there is nothing of it to restore.
    /// </summary>
    public void RestoreInterruptedSpot(UserSettingRepository userSettings, MotionSettingRepository motionSettings)
    {
        ArgumentNullException.ThrowIfNull(userSettings);
        ArgumentNullException.ThrowIfNull(motionSettings);
        TempPropertiesForPomelinSpot? stored;
        try
        {
            stored = m_StoredTemp.Read();
        }
        catch (Exception e)
        {
            Log.Error("Failed to read the values saved before a spot.", e);
            m_StoredTemp.Delete();
            return;
        }
        if (stored is null)
        {
            return;
        }
        Log.Info($"スポットの前の値を戻します。moveSpeed = {stored.MoveSpeed}");
        if (float.IsFinite(stored.MoveSpeed) && stored.MoveSpeed > 0)
        {
            userSettings.SetUserSettingSpeed(stored.MoveSpeed);
        }
        if (!string.IsNullOrEmpty(stored.MotionId))
        {
            motionSettings.SetMotionButtonSetting(0, stored.MotionId);
        }
        m_StoredTemp.Delete();
    }

    /// <summary>The spot info as the log shows it: at most <see cref="MAX_LOGGED_CHARACTERS"/>, control characters escaped.</summary>
    public static string LoggedText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var shown = new StringBuilder();
        foreach (var c in text.Length > MAX_LOGGED_CHARACTERS ? text[..MAX_LOGGED_CHARACTERS] : text)
        {
            if (char.IsControl(c))
            {
                shown.Append($"\\u{(int)c:x4}");
            }
            else
            {
                shown.Append(c);
            }
        }
        if (text.Length > MAX_LOGGED_CHARACTERS)
        {
            shown.Append("…");
        }
        return shown.ToString();
    }
}
