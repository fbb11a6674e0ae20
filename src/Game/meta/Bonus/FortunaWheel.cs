namespace StreetChain.Game;

/// <summary>
/// The fortune wheel's rules, apart from its window: the ten sectors and their prizes, which sector lies under
/// the pointer at an angle, the spin's length, the tick at every sector boundary, and the prize of a finished
/// spin, credited once per spin with one try used.
/// </summary>
public sealed class FortunaWheel
{
    /// <summary>Degrees of one sector.</summary>
    public const float Deg = 36f;
    public const int SectorCount = 10;
    public const int JackpotSector = 8;
    public const int MinSpin = 1440;
    /// <summary>The spin is below this many degrees (four to five turns).</summary>
    public const int MaxSpin = 1800;
    public const float SpinTime = 5f;

    /// <summary>The prize asset of each sector; the jackpot sector has none of its own.</summary>
    public static readonly UserAssetType?[] SectorAssets =
    {
        UserAssetType.Ring, UserAssetType.Mobile, UserAssetType.Energy, UserAssetType.Ring, UserAssetType.Mobile,
        UserAssetType.Energy, UserAssetType.Ring, UserAssetType.Mobile, null, UserAssetType.Energy,
    };

    private readonly FortunaData fData;
    private readonly FortunaPrizeItem?[] prizeItems = new FortunaPrizeItem?[SectorCount];

    public FortunaWheel(FortunaData data)
    {
        fData = data ?? throw new ArgumentNullException(nameof(data));
        for (var i = 0; i < SectorCount; i++)
            prizeItems[i] = SectorAssets[i] is { } type ? data.GetItem(type) : null;
    }

    /// <summary>A spin has started and its prize is not credited yet.</summary>
    public bool Spinning { get; private set; }

    /// <summary>The prize row of a sector; none for the jackpot sector or an asset with no prize row.</summary>
    public FortunaPrizeItem? PrizeOf(int sector) => prizeItems[sector];

    /// <summary>An angle brought into [0, 360).</summary>
    public static float Normalize(float angle)
    {
        var z = angle % 360f;
        return z < 0f ? z + 360f : z;
    }

    /// <summary>The sector under the fixed pointer: sector i covers the angles 36·i − 18 up to 36·i + 18.</summary>
    public static int SectorAt(float angle)
    {
        var a = Normalize(angle) + Deg / 2f;
        if (a >= 360f) a -= 360f;
        return Math.Clamp((int)MathF.Floor(a / Deg), 0, SectorCount - 1);
    }

    /// <summary>Whether a spin may start: none is turning and the player has a try left.</summary>
    public bool CanSpin(UserData user) => !Spinning && user.FortunaTryCount > 0;

    /// <summary>
    /// Starts a spin and answers its degrees (<paramref name="pick"/> draws a number in [min, max), the engine's
    /// random numbers by default); refused (null) when no try is left or a spin is already turning.
    /// </summary>
    public int? BeginSpin(UserData user, Func<int, int, int>? pick = null)
    {
        if (!CanSpin(user)) return null;
        Spinning = true;
        return (pick ?? StreetChain.Engine.Random.Range)(MinSpin, MaxSpin);
    }

    /// <summary>What a finished spin gave.</summary>
    public sealed record Prize(int Sector, FortunaPrizeItem? Row, bool Jackpot, int Amount, int TriesLeft)
    {
        /// <summary>An asset was credited (a row without an asset, or an amount the Money limit refused, gives nothing).</summary>
        public bool IsAsset => Amount > 0 && Row?.IsUserAssetPrize() == true;
    }

    /// <summary>
    /// Ends the spin at the wheel's final angle: the sector's prize (the jackpot table where the sector has none)
    /// is credited, one try is used, the quest counts the spin and the progress is stored. Answers null when no spin is turning, so a spin
    /// is credited only once.
    /// </summary>
    public Prize? Finish(float angle)
    {
        if (!Spinning) return null;
        Spinning = false;
        var sector = SectorAt(angle);
        var row = prizeItems[sector];
        var jackpot = row == null;
        row ??= fData.GetJackpotItem();
        var amount = 0;
        var store = GameResources.Instance;
        if (row != null && row.IsUserAssetPrize())
        {
            amount = row.GetPrizeAmount();
            // A configured amount beyond the limit for grants is refused; the spin then gives nothing.
            if (!store.ChangeUserAsset(row.UserAssetType, amount, false)) amount = 0;
        }
        var tries = store.DecreaseFortunaTryCount(1);
        if (tries <= 0) ParametersController.Instance.SetParameter(ParametersController.FORTUNA_IS_SHOWN, false);
        QuestController.Instance.UseFortuna();
        // The prize and the try used are stored together at once, not when the window closes.
        store.SaveUserData(null, false);
        return new Prize(sector, row, jackpot, amount, tries);
    }

    /// <summary>
    /// The tick at every sector boundary while the wheel turns: at most one per frame, and a slow frame delays a
    /// tick without losing it.
    /// </summary>
    public sealed class Ticks
    {
        private float curAngle;
        private float prevAngle;

        public void Start(float angle)
        {
            var z = Normalize(angle);
            var a = z - Deg / 2f;
            if (a < 0f) a += 360f;
            curAngle = MathF.Round(a, MidpointRounding.ToEven) % Deg;
            prevAngle = z;
        }

        /// <summary>The wheel's angle after a frame; answers whether a tick sounds.</summary>
        public bool Step(float angle)
        {
            var z = Normalize(angle);
            curAngle += (z < prevAngle ? z + 360f : z) - prevAngle;
            prevAngle = z;
            if (curAngle < Deg) return false;
            curAngle -= Deg;
            return true;
        }
    }
}
