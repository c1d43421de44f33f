using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Tests.Core;
using Quorvale.Tiles;
using Quorvale.World;
using Xunit;
using static Quorvale.Tests.Tiles.EditorPlay;

namespace Quorvale.Tests.WorldMap;

/// <summary>A worker placed from the bag in the game: its overlay over the selection, filling on the clock, and its unload.</summary>
public class WorkerEditorTests
{
    [Fact]
    public void A_placed_worker_shows_its_hunt_and_once_full_its_catch_is_collected_from_its_overlay()
    {
        // Midday, so the hour the hunt takes never runs into a new day (whose login reward would cover the overlay).
        var now = DateTime.Today.AddHours(12);
        var (host, ui) = MenuGame.Start(beforeBoot: () => Globals.now = () => now);
        using var _ = host;
        ItemsAttrs.get("WorkerFarmer")!.add(1, true, false);
        Open(host, ui);
        DropFromBag(host, "WorkerFarmer", Cell(Slot(1), 1, 3));
        var o = Slot(1).getObject(1, 3);
        Assert.True(o is { id: "WorkerFarmer" });
        host.Step();
        var w = o!.GetComponent<WorkerObject>()!;
        var overlay = Assert.IsType<WorkerUI>(o.UIObjects![2]);
        // On the ship it hunts what the home map offers.
        Assert.True(w.hasMonsters(), string.Join(",", w.monsters));
        Assert.Equal((false, false, false), (overlay.fullText!.activeSelf, overlay.noMonstersText!.activeSelf, overlay.unloadButton!.activeSelf));
        var m = MonsterAttrs.get(w.monster)!;
        int held = m.quantity;
        now = now.AddMinutes(m.startValue / w.huntSpeed);
        host.Step();
        Assert.True(overlay.fullText.activeSelf && overlay.unloadButton.activeSelf && overlay.bar!.localScale.X == 1);
        ui.Tap("Unload");
        host.Step();
        Assert.Equal(held + w.capacity, m.quantity);
        Assert.True(w.getBarFill() < 1);
    }
}
