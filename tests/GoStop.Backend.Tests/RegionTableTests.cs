/*
 * Checks the region table from its parsed rows to the tree kept in the store. The first test
 * counts the rows, builds the tree and walks its three levels, confirming that each child points
 * at a known parent. The others cover cutting codes into prefixes, refusing malformed rows, and
 * writing the tree only when the stored source stamp differs.
 */
using System.Globalization;
using GoStop.Backend;

namespace GoStop.Backend.Tests;

public sealed class RegionTableTests
{
    [Fact]
    public void The_region_file_loads_with_every_code_of_its_fields_type()
    {
        var rows = RegionTable.Rows;
        Assert.Equal(17, rows.Count(r => r.IsProvince));
        Assert.Equal(250, rows.Count(r => r.IsDistrict));
        Assert.Equal(3503, rows.Count(r => r.IsNeighbourhood));

        var tree = RegionTable.BuildTree(rows, RegionTable.Stamp);
        var provinces = (Dictionary<string, object>)tree["do"];
        var districts = (Dictionary<string, object>)tree["gu"];
        var neighbourhoods = (Dictionary<string, object>)tree["dong"];
        Assert.Equal(17, provinces.Count);
        Assert.All(provinces, p => Assert.Matches("^[0-9]{2}$", p.Key));
        Assert.Equal(250, districts.Count);
        foreach (var (code, node) in districts)
        {
            Assert.Matches("^[0-9]{5}$", code);
            var fields = (Dictionary<string, object>)node;
            Assert.Contains((string)fields["FIELD2"], provinces.Keys); // text, as the district query compares
            Assert.IsType<string>(fields["FIELD3"]);
        }
        // Every neighbourhood sits under a known district and has a distinct 32-bit code.
        Assert.Equal(250, neighbourhoods.Count);
        var codes = new HashSet<long>();
        foreach (var (gu, list) in neighbourhoods)
        {
            Assert.Contains(gu, districts.Keys);
            foreach (var (key, node) in (Dictionary<string, object>)list)
            {
                var fields = (Dictionary<string, object>)node;
                long code = Assert.IsType<long>(fields["FIELD3"]);
                // The lower bound means at least eight digits, the length NeighbourhoodCode keeps;
                // the upper bound keeps the code within an int although it is stored as a long.
                Assert.InRange(code, 10_000_000, int.MaxValue);
                Assert.Equal(key, code.ToString(CultureInfo.InvariantCulture));
                Assert.StartsWith(gu, key);
                // Add returns false on a repeat, so this catches a code used twice even under
                // different districts.
                Assert.True(codes.Add(code));
                Assert.IsType<string>(fields["FIELD2"]);
            }
        }
        Assert.Equal(3503, codes.Count);
    }

    /// <summary>
    /// The province is the first 2 digits, the district the first 5 and the neighbourhood the first
    /// 8 as a number, so 5013025900 gives 50, 50130 and 50130259.
    /// </summary>
    [Theory]
    [InlineData("1111051500", "11", "11110", 11110515)]
    [InlineData("411900000", "41", "41190", 41190000)] // the file's one 9-digit district code
    [InlineData("5013025900", "50", "50130", 50130259)]
    public void Codes_are_the_leading_digits(string code, string province, string district, int neighbourhood)
    {
        Assert.Equal(province, RegionTable.ProvinceCode(code));
        Assert.Equal(district, RegionTable.DistrictCode(code));
        Assert.Equal(neighbourhood, RegionTable.NeighbourhoodCode(code));
    }

    /// <summary>
    /// The faults in turn: a code that is too short, a code with letters in it, and a second row
    /// with one column missing.
    /// </summary>
    [Theory]
    [InlineData("code,do,gu,dong\n11,서울특별시,,\n")]
    [InlineData("code,do,gu,dong\n11000000xx,서울특별시,,\n")]
    [InlineData("code,do,gu,dong\n1100000000,서울특별시,,\n1111000000,서울특별시,종로구\n")]
    public void A_row_that_is_not_a_region_is_refused_with_its_line(string text)
    {
        var e = Assert.Throws<InvalidDataException>(() => RegionTable.Parse(text));
        Assert.StartsWith("region line ", e.Message);
    }

    [Fact]
    public void The_tree_is_written_at_open_only_when_the_file_changed()
    {
        using var f = new StoreFixture();
        Assert.True(RegionTable.SeedIfChanged(f.Store));
        Assert.False(RegionTable.SeedIfChanged(f.Store));
        f.Restart();
        // Still false after reopening, so the stamp is kept in the store's file and not just in
        // memory.
        Assert.False(RegionTable.SeedIfChanged(f.Store));

        f.Store.SetTree("Map/source", "an older file");
        // A leftover province under a code the table lacks. Seeding must replace the whole branch:
        // merging would leave 18 children instead of 17.
        f.Store.SetTree("Map/do/99", "없는 도");
        Assert.True(RegionTable.SeedIfChanged(f.Store));
        var read = f.Client.Tree.Child("Map/do").Get();
        f.Loop.RunPending();
        Assert.Equal(17, read.Result.Children.Count);
    }
}
