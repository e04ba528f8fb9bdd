/*
 * Checks the reflection helpers for enums: values and names must come out in declaration order,
 * and GetMember must log a line for each field and then a closing line that lists the names.
 */
using Tarn.Host;
using TARN;
using Xunit;

namespace Tarn.Tests.Core;

public class ReflectionUtilsTests
{
    /// <summary>
    /// Enum.GetValues would sort these by unsigned value as 1, 1, 3, -2, so the shuffled, negative
    /// and duplicate members tell declaration order apart from value order.
    /// </summary>
    private enum Shuffled { Third = 3, First = 1, Negative = -2, Alias = 1 }

    [Fact]
    public void Values_and_names_come_in_declaration_order()
    {
        Assert.Equal([3, 1, -2, 1], ReflectionUtils.GetEnumInts<Shuffled>());
        Assert.Equal(["Third", "First", "Negative", "Alias"], ReflectionUtils.GetEnumStrs<Shuffled>());
    }

    [Fact]
    public void GetMember_logs_each_field_and_then_the_list()
    {
        using var run = new HeadlessRunner();
        ReflectionUtils.GetMember<SaveDataVersion>();
        var lines = run.InfoLines.ToList();
        Assert.Contains(lines, l => l.StartsWith("名称：Ver100", StringComparison.Ordinal) && l.Contains("类型：SaveDataVersion") &&
                                    l.Contains("TARN.SaveDataVersion"));
        Assert.Contains(lines, l => l.StartsWith("名称：Ver101", StringComparison.Ordinal));
        Assert.EndsWith("Ver100, Ver101", lines[^1]);
    }
}
