namespace Pomelin.Service.Entity;

/// <summary>Which one-shot migrations of stored data are done.</summary>
public class MigrationRecord
{
    /// <summary>The data stored before version 1.5.0 has been converted, or never needed it.</summary>
    public bool IsV150Migrated;
}
