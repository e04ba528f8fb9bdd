using TARN;
using Xunit;

namespace Tarn.Tests.Save;

/// <summary>
/// The committed fixtures were written by the classic binary serializer for classes of the same names,
/// members and library as ours: our writer must give the same bytes, and our reader must read them.
/// </summary>
public class SaveFixtureCompatibilityTests
{
    public static TheoryData<string> Fixtures => new(SaveFixtures.Names);

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void Writer_gives_the_classic_serializers_bytes(string fixture)
    {
        var expected = SaveFixtures.Bytes(fixture);
        var actual = SaveFixtures.Written(SaveFixtures.Build(fixture));
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(actual));
    }

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void Reader_reads_the_classic_serializers_files(string fixture)
    {
        var read = DatFileTools.Bytes2Object(SaveFixtures.Bytes(fixture));
        SaveFixtures.AssertSameGraph(SaveFixtures.Build(fixture), read);
    }

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void A_file_read_and_written_again_is_unchanged(string fixture)
    {
        var bytes = SaveFixtures.Bytes(fixture);
        Assert.Equal(bytes, SaveFixtures.Written(DatFileTools.Bytes2Object(bytes)));
    }

    [Fact]
    public void Any_library_name_is_read_and_the_set_one_is_written()
    {
        const string other = "Another.Game, Version=3.1.0.0, Culture=neutral, PublicKeyToken=null";
        var record = SaveFixtures.Build("SaveDataV101.bin");
        var bytes = SaveFixtures.Written(record, other);
        var text = System.Text.Encoding.UTF8.GetString(bytes);
        Assert.Contains(other, text);
        Assert.DoesNotContain("Tarn,", text);
        SaveFixtures.AssertSameGraph(record, DatFileTools.Bytes2Object(bytes));
    }
}
