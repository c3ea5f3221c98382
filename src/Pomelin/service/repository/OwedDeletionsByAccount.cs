using Pomelin.Engine.Logging;
using Pomelin.Service.Entity;

namespace Pomelin.Service.Repository;

/// <summary>
/// The deletions a registered account still owed the service when it signed out, one list per account name, kept
/// for that account's next sign-in. A stored document that cannot be read is left as it is, since writing over it
/// would lose what it holds.
/// </summary>
internal sealed class OwedDeletionsByAccount
{
    private readonly StoredDocument<Dictionary<string, List<MyAvatar>>> m_Document =
        new(MyAvatarRepository.PREF_KEY_LOGICALLY_DELETED_AVATAR_BY_ACCOUNT);

    /// <summary>What the account owed at its last sign-out; empty when nothing is kept or it cannot be read.</summary>
    public List<MyAvatar> Of(string accountName) => Read()?.GetValueOrDefault(accountName) ?? [];

    /// <summary>Adds the owed avatars to what is kept for the account, each avatar once.</summary>
    public void Add(string accountName, IEnumerable<MyAvatar> owed) => Change(kept =>
    {
        var list = kept.GetValueOrDefault(accountName) ?? new List<MyAvatar>();
        AddMissing(list, owed);
        kept[accountName] = list;
    });

    public void Remove(string accountName) => Change(kept => kept.Remove(accountName));

    /// <summary>Appends to <paramref name="list"/> each avatar whose <c>AvatarId</c> it does not hold yet.</summary>
    public static void AddMissing(List<MyAvatar> list, IEnumerable<MyAvatar> avatars) =>
        list.AddRange(avatars.Where(o => list.All(k => !string.Equals(k.AvatarId, o.AvatarId, StringComparison.Ordinal))));

    private Dictionary<string, List<MyAvatar>>? Read()
    {
        try
        {
            return new Dictionary<string, List<MyAvatar>>(m_Document.Read() ?? new(), StringComparer.Ordinal);
        }
        catch (Exception e)
        {
            Log.Error("Failed to load the owed deletions set aside at log-out.", e);
            return null;
        }
    }

    private void Change(Action<Dictionary<string, List<MyAvatar>>> change)
    {
        var kept = Read();
        if (kept is null)
        {
            return;
        }
        change(kept);
        if (kept.Count == 0)
        {
            m_Document.Delete();
            return;
        }
        m_Document.Write(kept);
    }
}
