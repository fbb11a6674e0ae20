namespace StreetChain.Game;

/// <summary>The story pages (Config/Story), shown after certain levels are won; shared for the run.</summary>
public class StoryData
{
    public float ShowTime;
    public StoryItemData[] StoryItems = Array.Empty<StoryItemData>();

    public void Init()
    {
        // A null entry in the file's page list is no page: left in, every look-up after a win would stop on it.
        StoryItems = StoryItems?.Where(s => s != null).ToArray() ?? Array.Empty<StoryItemData>();
    }

    public StoryItemData? GetItem(int level) => StoryItems.FirstOrDefault(s => s.Level == level);

    public bool IsShowStory(int level) => GetItem(level) != null;
}

/// <summary>One story page: the level whose win shows it, its text and an optional template instead of a picture.</summary>
public class StoryItemData
{
    public int Level;
    public string? Description;
    public string? Prefab;
}
