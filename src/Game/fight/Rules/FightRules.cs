using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The rules of the fight board without a window, as one front over the classes that do each job: drawing a chain
/// (<see cref="ChainSelection"/>, with <see cref="BombMarks"/> and <see cref="EnvelopePreview"/>), collecting it
/// (<see cref="ChainCollection"/>), refilling the board (<see cref="BoardRefill"/>), ending the turn
/// (<see cref="TurnRules"/>, <see cref="SlimeRules"/>) and examining the idle board (<see cref="BoardExamination"/>).
/// The driver feeds it touches and turn steps; everything the rules do comes back as <see cref="FightEvent"/>s
/// through <see cref="onFightEvent"/>. The names the fight's other parts and the tests use stay here
/// (FightRules.Names.cs).
/// </summary>
public sealed partial class FightRules
{
    public readonly Board board;
    public readonly LevelData levelData;
    public readonly GameData gameData;
    public readonly ITileItemFactory factory;
    /// <summary>What the rules read of the fight around them.</summary>
    public readonly IFightRulesHost host;
    /// <summary>What the player collected in the running fight.</summary>
    public readonly LevelAwardData CollectLevelAward;

    public readonly ChainSelection Selection;
    public readonly BombMarks Bombs;
    public readonly EnvelopePreview Envelope;
    public readonly ChainCollection Collection;
    public readonly BoardRefill Refill;
    public readonly TurnRules Turn;
    public readonly SlimeRules Slimes;
    public readonly BoardExamination Examination;
    public readonly HeroSkillBoard HeroSkills;

    /// <summary>What the rules did, in the order it happened (see <see cref="FightEvent"/>).</summary>
    public event Action<FightEvent>? onFightEvent;

    public FightRules(Board board, LevelData levelData, GameData gameData, ITileItemFactory? factory = null,
        IFightRulesHost? host = null, LevelAwardData? collectLevelAward = null)
    {
        this.board = board ?? throw new ArgumentNullException(nameof(board));
        this.levelData = levelData ?? throw new ArgumentNullException(nameof(levelData));
        this.gameData = gameData ?? throw new ArgumentNullException(nameof(gameData));
        this.factory = factory ?? ModelTileItemFactory.Instance;
        this.host = host ?? NullFightRulesHost.Instance;
        CollectLevelAward = collectLevelAward ?? new LevelAwardData();
        Selection = new ChainSelection(this);
        Bombs = new BombMarks(this);
        Envelope = new EnvelopePreview(this);
        Collection = new ChainCollection(this);
        Refill = new BoardRefill(this);
        Turn = new TurnRules(this);
        Slimes = new SlimeRules(this);
        Examination = new BoardExamination(this);
        HeroSkills = new HeroSkillBoard(this);
    }

    /// <summary>Reports what the rules did to every listener.</summary>
    public void Raise(FightEvent e) => onFightEvent?.Invoke(e);

    public int numColumns => board.numColumns;
    public int numRows => board.numRows;
    public int SuccessCount => levelData.SuccessCount;

    /// <summary>A PvP fight.</summary>
    public bool IsPvpMode => host.PvpTurn != PvpTurnSide.None;
    /// <summary>The opponent's PvP turn (awards and bonuses go to the enemy's side).</summary>
    public bool IsNotMyPvpTurn => host.PvpTurn == PvpTurnSide.Opponent;

    /// <summary>Live touches are taken on the board (the turn rules open and shut it).</summary>
    public bool IsTileInputAvaliable { get => Turn.IsTileInputAvaliable; set => Turn.IsTileInputAvaliable = value; }

    /// <summary>Left, right, below, above: the order every neighbour rule walks in.</summary>
    public static IEnumerable<(int X, int Y)> OrthogonalNeighbours(int x, int y)
    {
        yield return (x - 1, y);
        yield return (x + 1, y);
        yield return (x, y - 1);
        yield return (x, y + 1);
    }

    /// <summary>The two cells' items change places (reported: their objects swap places too).</summary>
    public void ExchangeTileItem(Tile t1, Tile t2)
    {
        (t1.tileItem, t2.tileItem) = (t2.tileItem, t1.tileItem);
        Raise(new TileItemsSwapped(t1, t2));
    }

    /// <summary>Empties a cell; with destroy, its item's object goes back to the pool at once.</summary>
    public void ClearTile(Tile tile, bool destroy)
    {
        var item = tile.tileItem;
        tile.tileItem = null;
        if (destroy && item != null) factory.Release(item);
    }
}
