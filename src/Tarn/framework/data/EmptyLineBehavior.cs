namespace TARN;

/// <summary>What an empty line of a table means. Any other value reads as <see cref="EmptyColumn"/>.</summary>
public enum EmptyLineBehavior
{
    /// <summary>A row with no cells (what the table loaders use).</summary>
    NoColumns = 0,
    /// <summary>A row with one empty cell.</summary>
    EmptyColumn = 1,
    /// <summary>Nothing: reading goes on with the next line.</summary>
    Ignore = 2,
    /// <summary>The end of the input.</summary>
    EndOfFile = 3,
}
