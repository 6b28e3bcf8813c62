namespace QVGameFramework.CSV;

/// <summary>What the shared table and row code reads of either edition's row.</summary>
internal interface ICsvRow
{
    string RowId { get; }

    string[]? RowKeys { get; }

    Dictionary<string, string>? RowValues { get; }
}
