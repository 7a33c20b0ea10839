/*
 * Checks how InventoryStandIn.Lines turns an inventory and a naming function into text lines,
 * covering what is left out, the order, whole-unit counts and the closing line when there are too
 * many items.
 */
using Kethrune.Dungeon.Hud;
using Kethrune.Player;

namespace Kethrune.Tests.Dungeon;

public sealed class InventoryStandInTests
{
    /// <summary>
    /// A resource listed twice keeps its later quantity, since entries are stored by id.
    /// </summary>
    private static Inventory Holding(params (string Resource, double Quantity)[] items)
    {
        var inventory = new Inventory();
        foreach (var (resource, quantity) in items) inventory.Values[resource] = new InventoryItem { Resource = resource, Quantity = quantity };
        return inventory;
    }

    [Fact]
    public void TheListShowsWhatIsHeldByNameAndCountsTheRestPastItsRoom()
    {
        // Names by the resource's id; an item without one (gear, say) is left out.
        static string? Named(string id) => id.StartsWith("e_gear", StringComparison.Ordinal) ? null : "Item " + id[2..];
        Assert.Equal(["No items"], InventoryStandIn.Lines(null, Named));
        Assert.Equal(["No items"], InventoryStandIn.Lines(Holding(("e_x", 0.5), ("", 3), ("e_gear_ring", 1)), Named));
        // Item b was added first but is listed second, and its 2.7 is cut to 2.
        Assert.Equal(["Item a  ×1", "Item b  ×2"], InventoryStandIn.Lines(Holding(("e_b", 2.7), ("e_gear_ring", 1), ("e_a", 1)), Named));
        var many = InventoryStandIn.Lines(Holding(Enumerable.Range(0, 12).Select(i => ("e_" + (char)('a' + i), 1.0)).ToArray()), Named);
        Assert.Equal(InventoryStandIn.MAX_LINES, many.Count);
        // Twelve items with five left over means seven are named, and this note takes the last
        // permitted line.
        Assert.Equal("and 5 more", many[^1]);
    }
}
