/*
 * Checks the command line, then passes one SpriteWriter through the generators, so its entries
 * build up across them. The catalogue, the stale clean-up, the contact sheets and the mock-up
 * depend on that full set and must stay after the generators. The exit code is 0 on success and 2
 * for bad arguments.
 */
using StreetChain.Tools.ArtGen;

// Regenerates the game's sprites, sound effects and music from code:
//   dotnet run --project src/Tools/ArtGen -- --out content [--sheet out]
// The output is deterministic: the same bytes on every run.
string? outDir = null, sheetDir = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // The guard makes a flag without a following value fall through to the usage error. The
        // increment consumes the value; a repeated flag overwrites the earlier one.
        case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
        case "--sheet" when i + 1 < args.Length: sheetDir = args[++i]; break;
        default:
            Console.Error.WriteLine("usage: artgen --out <content folder> [--sheet <folder for contact sheets>]");
            return 2;
    }
}
if (outDir == null) { Console.Error.WriteLine("usage: artgen --out <content folder> [--sheet <folder for contact sheets>]"); return 2; }

var w = new SpriteWriter(outDir);
Items.Generate(w);
Icons.Generate(w);
Goods.Generate(w);
Fighters.Generate(w);
Scenes.Generate(w);
UiSkin.Generate(w);
BonusArt.Generate(w);
w.WriteCatalogue();
var stale = w.RemoveStale();
Console.WriteLine($"sprites: {w.Entries.Count} written, {stale} stale removed");

var sounds = Sounds.Generate(outDir);
Console.WriteLine($"sounds: {sounds} written");

if (sheetDir != null)
{
    Sheet.Write(w, sheetDir, "sheet_items", e => e.Group is "Items");
    Sheet.Write(w, sheetDir, "sheet_board", e => e.Group is "Walls" or "Board", 128, 10);
    Sheet.Write(w, sheetDir, "sheet_icons", e => e.Group is "Icons");
    Sheet.Write(w, sheetDir, "sheet_goods", e => e.Group is "Goods", 96, 20);
    Sheet.Write(w, sheetDir, "sheet_fighters", e => e.Group is "Fighters", 160, 12);
    Sheet.Write(w, sheetDir, "sheet_scenes", e => e.Group is "Backgrounds" or "Map", 270, 8);
    Sheet.Write(w, sheetDir, "sheet_ui", e => e.Group is "UI", 128, 10);
    // Loads sprites by name from the writer's root folder, so their files must exist by now.
    Mockup.Write(w, sheetDir);
    Console.WriteLine("sheets written to " + sheetDir);
}
return 0;
