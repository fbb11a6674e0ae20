using StreetChain.Engine;
namespace StreetChain.Tools.Levels;
public sealed class LevelGenerator
{
    public LevelGenerator(FolderContentSource content, int seed) { }
    public int Run(TextWriter log) => 0;
}
