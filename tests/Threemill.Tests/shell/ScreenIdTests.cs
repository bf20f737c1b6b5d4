using System.Reflection;
using Threemill.Shell;

namespace Threemill.Tests.Shell;

public class ScreenIdTests
{
    /// <summary>
    /// The ids the controllers load by and the table the window builds from are one list: every id names the entry
    /// at its own index, and every entry has an id, so a screen added to one and not the other fails here.
    /// </summary>
    [Fact]
    public void Every_screen_id_names_its_entry_in_the_table_and_every_entry_has_one()
    {
        var ids = typeof(ScreenId).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral).ToDictionary(f => f.Name, f => (int)f.GetRawConstantValue()!);
        Assert.Equal(ScreenTable.All.Count, ids.Count);
        Assert.Equal(ids.Count, ids.Values.Distinct().Count());
        for (var i = 0; i < ScreenTable.All.Count; i++) Assert.Equal(i, ScreenTable.All[i].Index);
        Assert.All(ids, id => Assert.InRange(id.Value, 0, ScreenTable.All.Count - 1));
        Assert.Equal(ScreenId.Match, ScreenTable.All.Single(e => e.Name == "match screen").Index);
    }
}
