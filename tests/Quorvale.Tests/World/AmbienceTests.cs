/*
 * Checks drifting clouds, the top camera and a map's list of drops inside an engine host that the
 * tests step by hand. Sky starts the host and builds the ship's tile size before running a test's
 * own scene code; Clouds, called from that code, makes a map of 8 rows and 6 columns with a
 * generator. The cloud and camera tests step the host once after setup, then let time pass in
 * counted frames, so alpha and enabled states can be read at known moments. The test of the drop
 * list needs no map scene and starts its host from a made-up monster catalogue instead.
 */
using Quorvale.Data;
using Quorvale.Tests.Data;
using Quorvale.Tests.Support;
using Quorvale.Tiles;
using Quorvale.World;
using Xunit;
using static Quorvale.Tests.Data.CollectionFixtures;

namespace Quorvale.Tests.WorldMap;

/// <summary>The clouds over a map, the top overlay's camera, and what the map's information lists.</summary>
public class AmbienceTests
{
    static EngineHost Sky(Action more) => SaveHosts.Store(null, () =>
    {
        ShipRooms.BuildTileSize(GameContent.Tiles.Value);
        more();
    });

    static (CloudGenerator gen, TileMap map) Clouds(int start, int end, bool horizontal)
    {
        var root = new GameObject("Map");
        var map = root.AddComponent<TileMap>();
        map.lines = 8;
        map.cols = 6;
        var go = new GameObject("Clouds");
        go.transform.SetParent(root.transform, false);
        var gen = go.AddComponent<CloudGenerator>();
        gen.map = map;
        (gen.start, gen.end, gen.horizontal) = (start, end, horizontal);
        var template = new GameObject("Cloud");
        // Switched off before the Cloud component goes on, so the template does not drift or fade
        // itself; only the clouds the generator makes from it do.
        template.SetActive(false);
        template.transform.SetParent(go.transform, false);
        var cloud = template.AddComponent<Quorvale.World.Cloud>();
        // The fade test's numbers rest on this rate: 60 frames bring alpha to about 0.5, and 130
        // would bring it to about 1.08, so it stops at 1.
        cloud.alphaSpeed = 0.5f;
        new GameObject("Picture").transform.SetParent(template.transform, false);
        cloud.origin = template.transform.GetChild(0);
        cloud.origin.gameObject.AddComponent<SpriteRenderer>();
        gen.baseCloud = [cloud];
        // Only the test sends clouds.
        gen.delay = float.MaxValue;
        return (gen, map);
    }

    /// <summary>
    /// The end of the range is exclusive and -1 leaves a bound open: 2 to 5 gives 2, 3, 4, and 1 to
    /// -1 over the 6 columns gives 1 to 5. When horizontal is true the range counts columns,
    /// otherwise rows.
    /// </summary>
    [Theory]
    [InlineData(2, 5, false, new[] { 2, 3, 4 })]
    [InlineData(-1, -1, false, new[] { 0, 1, 2, 3, 4, 5, 6, 7 })]
    [InlineData(1, -1, true, new[] { 1, 2, 3, 4, 5 })]
    public void Clouds_start_on_the_rows_or_columns_of_their_range_and_cross_the_whole_map(int start, int end, bool horizontal, int[] starts)
    {
        (CloudGenerator gen, TileMap map) sky = default;
        using var host = Sky(() => sky = Clouds(start, end, horizontal));
        host.Step();
        var seen = new HashSet<int>();
        // The test does not pick the start, so it draws often enough to meet each one: with 8 rows
        // equally likely, the chance that 200 draws miss a given row is (7/8)^200, far below one
        // in a billion.
        for (int n = 0; n < 200; n++)
        {
            var c = sky.gen!.generate()!;
            var p = c.transform.position;
            sky.map!.pointToTileRound(new Vector2(p.X, p.Y), out int i, out int j);
            seen.Add(horizontal ? j : i);
            // Across the map, from one edge to the other.
            sky.map.pointToTileRound(c.maxPos, out int ei, out int ej);
            // The end lies one step beyond the last cell, at row 8 or column 6, while the other
            // index stays that of the start. With horizontal true it is the row that runs to the
            // end and the column that stays.
            Assert.Equal(horizontal ? (sky.map.lines, j) : (i, sky.map.cols), (ei, ej));
            Engine.Object.Destroy(c.gameObject);
        }
        Assert.Equal(starts, seen.Order());
    }

    [Fact]
    public void A_cloud_fades_in_drifts_and_fades_out_once_past_its_end()
    {
        (CloudGenerator gen, TileMap map) sky = default;
        using var host = Sky(() => sky = Clouds(-1, -1, false));
        host.Step();
        var c = sky.gen!.generate()!;
        var sr = c.GetComponentInChildren<SpriteRenderer>()!;
        Assert.Equal(0, sr.color.a);
        // Slow enough that the cloud is still short of its end after the 130 frames, so only the
        // fade-in acts on alpha until the test moves it.
        c.speed = 0.1f;
        WorldFixtures.Frames(host, 60);
        Assert.InRange(sr.color.a, 0.45f, 0.55f);
        WorldFixtures.Frames(host, 70);
        Assert.Equal(1, sr.color.a);
        // Put just past its end: it fades as fast as it came, then goes.
        c.transform.position = new Vector3(c.maxPos + c.dir * 0.01f, 0);
        WorldFixtures.Frames(host, 60);
        Assert.InRange(sr.color.a, 0.45f, 0.55f);
        WorldFixtures.Frames(host, 70);
        // Compared with == because the engine's operator treats a destroyed object as null,
        // although the variable still holds a reference.
        Assert.True(c == null);
    }

    [Fact]
    public void The_top_camera_draws_the_main_cameras_view_only_while_its_picture_is_asked_for()
    {
        Camera? main = null;
        using var host = Sky(() =>
        {
            main = Quorvale.Core.UiBuild.MainCamera(Color.black, 4f);
            var top = new GameObject("TopCamera");
            top.AddComponent<Camera>();
            top.AddComponent<TopCamera>().originalCamera = main;
        });
        host.Step();
        var cam = TopCamera.instance!.GetComponent<Camera>()!;
        Assert.False(cam.enabled);
        // Moved and resized only after the first step, so the top camera must copy the main
        // camera's present view, not the one it had at setup.
        main!.transform.position = new Vector3(3, 2, -10);
        main.orthographicSize = 6;
        var tex = TopCamera.getTexture();
        host.Step();
        Assert.True(cam.enabled);
        Assert.Same(tex, cam.targetTexture);
        Assert.Equal((3f, 2f, 6f), (cam.transform.position.X, cam.transform.position.Y, cam.orthographicSize));
        // No texture is asked for during these frames, and that alone turns the camera off; a
        // caller that wants a live picture has to keep asking.
        WorldFixtures.Frames(host, 3);
        Assert.False(cam.enabled);
    }

    [Fact]
    public void The_information_lists_the_drops_of_the_worlds_monsters_once_each_in_the_order_met()
    {
        var herb = new Drop { itemName = "Herb" };
        using var host = Start(null,
        [
            Monster("Wolf", drops: [new Drop { itemName = "Coins" }, herb, new Drop { itemName = "XP" }, new Drop { itemName = "Stone" }]) with { Section = MonsterSection.IceWorld },
            Monster("Owl", drops: [new Drop { itemName = "Crystal" }, herb]) with { Section = MonsterSection.FireWorld, Section3 = MonsterSection.IceWorld },
            Monster("Yeti", boss: true, drops: [new Drop { itemName = "Ruby" }]) with { Section = MonsterSection.IceWorld },
            Monster("Seal", drops: [new Drop { itemName = "MonsterEgg", hideInHintScreen = true }, new Drop { itemName = "Shell" }]) with { Section = MonsterSection.IceWorld },
            Monster("Crab", drops: [new Drop { itemName = "Coral" }]) with { Section = MonsterSection.WaterWorld },
        ]);
        // Coins and XP are left out, as are the boss's Ruby, the MonsterEgg hidden from the hint
        // screen and the Coral of another world. The Owl counts through Section3 although its
        // Section is FireWorld, which adds Crystal; its Herb was already met on the Wolf.
        Assert.Equal(new[] { "Herb", "Stone", "Crystal", "Shell" }, MapInfoScreen.monsterMaterials(MonsterSection.IceWorld));
    }
}
