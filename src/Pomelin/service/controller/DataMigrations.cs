using Pomelin.Engine;
using Pomelin.Engine.Logging;

namespace Pomelin.Service.Controller;

/// <summary>The one-shot migrations of data stored by older versions, as start-up calls them.</summary>
public interface IDataMigrations
{
    /// <summary>True when data of a version before 1.4.0 is stored.</summary>
    bool HasPre140Data();

    Task MigrateV140();

    /// <summary>Converts 1.4.x data; false when nothing was converted, so the migration must not be marked done.</summary>
    Task<bool> MigrateV150();
}

/// <summary>
/// Where start-up finds the migrations. Until they are built, a stand-in that finds no old data and converts
/// nothing, so the 1.5.0 migration stays unmarked and runs once it exists.
/// </summary>
public static class DataMigrations
{
    private static IDataMigrations? s_Current;

    static DataMigrations()
    {
        StaticState.Register(() => s_Current = null);
    }

    public static IDataMigrations Current
    {
        get => s_Current ??= new LoggingDataMigrations();
        set => s_Current = value ?? throw new ArgumentNullException(nameof(value));
    }

    private sealed class LoggingDataMigrations : IDataMigrations
    {
        public bool HasPre140Data() => false;

        public Task MigrateV140() => Task.CompletedTask;

        public Task<bool> MigrateV150()
        {
            Log.Warning("migration of 1.4.x data not available yet; left for a later start");
            return Task.FromResult(false);
        }
    }
}
