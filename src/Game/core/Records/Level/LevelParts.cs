using System.Numerics;

namespace StreetChain.Game;

/// <summary>An invalid level file.</summary>
public class LevelConfigException : Exception
{
    public LevelConfigException() { }
    public LevelConfigException(string message) : base(message) { }
    public LevelConfigException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>A wall between two neighbouring cells. Two records for the same two cells are equal in either order.</summary>
public class BarrierData : IEquatable<BarrierData>
{
    public int X1;
    public int Y1;
    public int X2;
    public int Y2;
    public int Health;
    public BarrierType Type;
    public string? TypeAsString;

    public BarrierData() { }

    public BarrierData(int x1, int y1, int x2, int y2, BarrierType type)
    {
        X1 = x1; Y1 = y1; X2 = x2; Y2 = y2;
        Type = type;
        TypeAsString = type.ToString();
        Verify();
    }

    /// <summary>The two cells must be straight neighbours.</summary>
    public void Verify()
    {
        var dx = X1 - X2;
        var dy = Y1 - Y2;
        if (dx * dx + dy * dy != 1) throw new LevelConfigException("Invalid data for barrier " + this);
    }

    /// <summary>A wall between two cells of one row stands upright.</summary>
    public bool Isvertical => Y1 == Y2;

    public bool Equals(BarrierData? other) =>
        other != null && ((X1 == other.X1 && Y1 == other.Y1 && X2 == other.X2 && Y2 == other.Y2)
                          || (X1 == other.X2 && Y1 == other.Y2 && X2 == other.X1 && Y2 == other.Y1));

    public override bool Equals(object? obj) => Equals(obj as BarrierData);

    public override int GetHashCode() => X1 + Y1 + X2 + Y2;

    public override string ToString() => $"[BarrierData: X1={X1}, Y1={Y1}, X2={X2}, Y2={Y2}, Type={Type}]";
}

/// <summary>An item dropped on a fixed turn.</summary>
public class AutoDropData
{
    /// <summary>The turn on which the item drops.</summary>
    public int Ratio;
    public TileItemData? TileItem;
}

/// <summary>One level target: collect <see cref="Count"/> of a colour, boxes, bombs, or beat the enemy.</summary>
public class TargetData
{
    public int Count;
    public TargetType Type;
    public string? TypeAsString;
}

/// <summary>The move limit; 0 means none.</summary>
public class Restrictions
{
    public int Turns;
}

/// <summary>The enemy of a level: its start values, how often it uses a skill and the skills to draw from.</summary>
public class EnemyData
{
    public int Health;
    public int Damage;
    /// <summary>The enemy uses a skill on every so many occasions; 0 means never.</summary>
    public int SkillRatio;
    public EnemySkillData[] SkillData = Array.Empty<EnemySkillData>();

    public void Init()
    {
        SkillData ??= Array.Empty<EnemySkillData>();
        foreach (var s in SkillData) s.Type = EnumUtill.Parse<EnemySkillType>(s.TypeAsString);
    }
}

/// <summary>An enemy skill: how many items of its kind it places and their hit points.</summary>
public class EnemySkillData
{
    public EnemySkillType Type;
    public string? TypeAsString;
    public int Count;
    public int Health;
}

/// <summary>The enemy's resistance to colours.</summary>
public class EnemyResistData
{
    public TileItemResistData? TileItemResistData;
}

public class TileItemResistData
{
    /// <summary>How many colours are resisted.</summary>
    public int Count;
    /// <summary>Chance in percent that no resistance is set up.</summary>
    public int FailurePercent;
}

/// <summary>A level's tutorial.</summary>
public class EducationData
{
    public EducationStep[] Steps = Array.Empty<EducationStep>();
    /// <summary>The current step, 0-based (not in the file).</summary>
    [System.Text.Json.Serialization.JsonIgnore] public int index;

    public bool HasEducation() => Steps != null && Steps.Length > 0;

    public void Init()
    {
        Steps ??= Array.Empty<EducationStep>();
        foreach (var s in Steps) s.Type = EnumUtill.Parse<EducationType>(s.TypeAsString);
    }

    /// <summary>The current step, or null past the last.</summary>
    public EducationStep? GetStep() => index >= 0 && index < (Steps?.Length ?? 0) ? Steps![index] : null;

    public void Next() => index++;

    /// <summary>Back to the first step, every path on its first part.</summary>
    public void Reset()
    {
        index = 0;
        foreach (var s in Steps ?? Array.Empty<EducationStep>())
            if (s.Positions2 is { Length: > 0 } && s.index == 2) s.index = 1;
    }

    /// <summary>A fresh copy for one fight (the level record stays as loaded).</summary>
    public EducationData Copy() => new() { Steps = (Steps ?? Array.Empty<EducationStep>()).Select(s => s.Copy()).ToArray() };
}

/// <summary>One tutorial step: its text, optional hand path over board cells and optional arrow.</summary>
public class EducationStep
{
    public EducationType Type;
    public string? TypeAsString;
    public bool Strict;
    public string? Description;
    public bool ShowCloseButton;
    public Vector2 DescriptionOffset;
    public Vector2 ArrowOffset;
    public string? ArrowGameObjectName;
    public float ArrowAngle;
    public bool ArrowGameObjectIsUI = true;
    public bool StartNextStepOnNext;
    public bool NextOnClickTargetButton;
    public Vector2[] Positions1 = Array.Empty<Vector2>();
    public Vector2[] Positions2 = Array.Empty<Vector2>();
    /// <summary>1 while the path's first part is current, 2 while the second is (not in the file).</summary>
    [System.Text.Json.Serialization.JsonIgnore] public int index = 1;

    private bool HasSecondPart => Positions2 is { Length: > 0 };

    /// <summary>The cells the chain must follow: the first part, then (once reached) the first and second parts.</summary>
    public Vector2[] GetPositions() => index == 1 || !HasSecondPart ? Positions1 ?? Array.Empty<Vector2>() : (Positions1 ?? Array.Empty<Vector2>()).Concat(Positions2).ToArray();

    /// <summary>The cells the hand traces now.</summary>
    public Vector2[] GetHandPositions() => index == 1 ? Positions1 ?? Array.Empty<Vector2>() : Positions2 ?? Array.Empty<Vector2>();

    public bool NextPositionIndex()
    {
        if (!HasSecondPart || index != 1) return false;
        index = 2;
        return true;
    }

    public bool ResetPositionIndex()
    {
        if (!HasSecondPart || index != 2) return false;
        index = 1;
        return true;
    }

    public bool IsShowHand() => Positions1 is { Length: > 0 };
    public bool IsShowArrow() => !string.IsNullOrEmpty(ArrowGameObjectName);
    public Vector2 GetStartHandPosition() => IsShowHand() && GetHandPositions() is { Length: > 0 } hand ? hand[0] : Vector2.Zero;

    public EducationStep Copy()
    {
        var copy = (EducationStep)MemberwiseClone();
        copy.Positions1 = (Positions1 ?? Array.Empty<Vector2>()).ToArray();
        copy.Positions2 = (Positions2 ?? Array.Empty<Vector2>()).ToArray();
        copy.index = 1;
        return copy;
    }
}
