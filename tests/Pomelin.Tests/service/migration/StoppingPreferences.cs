using Pomelin.Engine.Storage;

namespace Pomelin.Tests.Service.Migration;

/// <summary>A store whose process ends, as far as the caller sees, at the first write of one key.</summary>
internal sealed class StoppingPreferences(IPreferences inner, string stopAt) : IPreferences
{
    private bool m_Stopped;

    public string Get(string key) => inner.Get(key);

    public void Set(string key, string value)
    {
        if (key == stopAt && !m_Stopped)
        {
            m_Stopped = true;
            throw new IOException("the process ended here");
        }
        inner.Set(key, value);
    }

    public bool Has(string key) => inner.Has(key);

    public void Delete(string key) => inner.Delete(key);

    public void DeleteAll() => inner.DeleteAll();
}
