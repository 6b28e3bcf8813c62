namespace QVGameFramework.CSV;

/// <summary>What the shared table and row code reads of either edition's row.</summary>
internal interface ICsvRow
{
    string RowId { get; }

    string[]? RowKeys { get; }

    /// <summary>The row's own values (by reference: reading a parsed field keeps the string made).</summary>
    ref CsvRowData RowData { get; }
}
