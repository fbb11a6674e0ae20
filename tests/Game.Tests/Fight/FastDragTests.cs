using System.Numerics;
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Fight;

/// <summary>
/// The pointer faster than the frames: the real fight scene on the headless host, a board laid by hand, and a
/// pointer that jumps over several cells between two frames. The cells it passed over count as passed.
/// </summary>
public sealed class FastDragTests : IDisposable
{
    private readonly FightSceneFixture fight = new();
    private HeadlessHost host => fight.Host!;

    // Top row first; R red, G green, B blue, Y yellow, P purple.
    private static readonly string[] AllRed = { "RRRRRRR", "RRRRRRR", "RRRRRRR", "RRRRRRR", "RRRRRRR", "RRRRRRR", "RRRRRRR" };

    private static readonly string[] Mixed =
    {
        "GYPGYPG",
        "YPGYPGY",
        "PGYPGRP",
        "GYPGRPG",
        "YPGRPGY",
        "PGRPGYP",
        "RRBRRRY",
    };

    private GameController Lay(string[] rows) => fight.Laid(12, rows);

    private static Vector2 At(float x, float y) => FightSceneFixture.ScreenOf(0, 0)
        + (FightSceneFixture.ScreenOf(1, 1) - FightSceneFixture.ScreenOf(0, 0)) * new Vector2(x, y);

    private static string Cells(GameController gc) => string.Join(" ", gc.rules!.selectedTiles.Select(t => $"{t.X},{t.Y}"));

    public static TheoryData<string, string, string> Jumps => new()
    {
        // board, pointer stops (a frame each, cell coordinates), the chain after them
        { "red", "0,0 5,0", "0,0 1,0 2,0 3,0 4,0 5,0" },               // straight along a row, over four cells
        { "red", "0,0 0,6", "0,0 0,1 0,2 0,3 0,4 0,5 0,6" },           // straight up a column, over five
        { "red", "0,0 4,4", "0,0 1,1 2,2 3,3 4,4" },                   // diagonal: corners cut are not cells passed
        { "red", "6,0 1,5", "6,0 5,1 4,2 3,3 2,4 1,5" },               // the other diagonal
        { "red", "0,0 3,0 3,3", "0,0 1,0 2,0 3,0 3,1 3,2 3,3" },       // two jumps, round a corner
        { "red", "0,0 5,0 1,0", "0,0 1,0" },                           // back along the chain: the cells undone
        { "red", "0,0 -1.2,0 3,0", "0,0 1,0 2,0 3,0" },                // off the board and back in one jump
        { "mixed", "0,0 4,0", "0,0 1,0" },                             // another colour stops the chain there
        { "mixed", "0,0 2,2", "0,0" },                                 // a diagonal over other colours adds nothing
        { "mixed", "1,0 2,1 5,4", "1,0 2,1 3,2 4,3 5,4" },             // that diagonal from beside its start
    };

    [Theory]
    [MemberData(nameof(Jumps))]
    public void A_pointer_that_jumps_over_cells_between_frames_passes_over_each_of_them(string board, string stops, string chain)
    {
        var gc = Lay(board == "red" ? AllRed : Mixed);
        var points = stops.Split(' ').Select(s => s.Split(',').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray()).ToList();
        host.PointerDown(At(points[0][0], points[0][1]));
        foreach (var p in points.Skip(1)) host.PointerMove(At(p[0], p[1]));
        Assert.Equal(chain, Cells(gc));
        Assert.Equal(0, host.World.ExceptionCount);
    }

    [Fact]
    public void A_finger_lifted_in_the_frame_it_jumped_collects_every_cell_it_passed_and_the_one_it_lifted_over()
    {
        var gc = Lay(AllRed);
        var collected = 0;
        gc.onCollectTileItem += (_, _) => collected++;
        host.PointerDown(At(0, 0));
        host.Input.Release(At(4, 0));
        host.Step();
        Assert.Equal(5, collected);
        Assert.Empty(gc.rules!.selectedTiles);
    }

    [Fact]
    public void A_drag_that_went_over_the_interface_does_not_draw_across_the_cells_it_flew_over_meanwhile()
    {
        var gc = Lay(AllRed);
        var canvas = Ui.CreateCanvas("Hud");
        Ui.CreatePanel(canvas.transform, "Panel", Color.white, new Vector2(540, 120), new Vector2(0, 400));
        host.Step();
        host.PointerDown(At(0, 0));
        host.PointerMove(At(1, 0));
        host.PointerMove(new Vector2(270, 900)); // over the panel: the board does not follow the finger there
        Assert.True(EventSystem.current.IsPointerOverGameObject());
        host.PointerMove(At(2, 1)); // back on the board beside the head: only this cell joins
        Assert.Equal("0,0 1,0 2,1", Cells(gc));
    }

    public void Dispose() => fight.Dispose();
}
