/*
 * Draws the hero and the enemies as jointed figures and registers a sprite per pose, a death
 * sprite and portraits. A Look holds a fighter's measures and clothes, a Pose its angles; Solve
 * turns both into Joints, and Body paints those through Leg, Arm, Torso and Head. Generate first
 * finds one scale per fighter with FighterScale, then passes it to Draw, which stands the figure
 * on the ground line. Death and Portrait reuse the same painters but place the result themselves.
 * Figures are built facing right, and Mirror turns the enemies' full-body sprites.
 */
using SkiaSharp;
using static StreetChain.Tools.ArtGen.Art;

namespace StreetChain.Tools.ArtGen;

/// <summary>
/// The hero and the nine enemy figures, drawn from a jointed body (angles per pose) with a look per fighter.
/// Each pose is its own PNG (Sprites/Fighters/&lt;Name&gt;_&lt;Pose&gt;), feet on the bottom edge, the hip at a fixed x so
/// that swapping poses does not jump. The hero faces right, the enemies face left.
/// </summary>
public static class Fighters
{
    /// <summary>
    /// Ground is the canvas y the figure stands on and HipX the x of its hip. Draw moves the
    /// figure's origin there, and FitScale measures the free room from the same values, so both
    /// follow a change here.
    /// </summary>
    public const int W = 320, H = 320, Ground = 306, HipX = 150;

    /// <summary>
    /// Decides what HairAndHat paints over the head. Hood and Ushanka also have a rear part, which
    /// Head paints before the skull.
    /// </summary>
    public enum Hair { Short, Buzz, Bald, Cap, CapBack, Hood, Ushanka, FlatCap, Fedora, SidePart, Headband }
    /// <summary>
    /// Sets the eyes and mouth in DrawFace, and in Body the effects around the figure: Shout, Hurt
    /// and Dizzy add some, the others none.
    /// </summary>
    public enum Face { Calm, Angry, Shout, Hurt, Ko, Dizzy }

    public sealed class Look
    {
        /// <summary>
        /// Lengths in figure units, before any scaling. A look that leaves one out gets the value
        /// given here, so changing a default reshapes those fighters.
        /// </summary>
        public float Torso = 78, Shoulder = 56, Waist = 42, HeadR = 30, UpperArm = 46, ForeArm = 44, Thigh = 54, Shin = 54;
        /// <summary>
        /// Belly pushes out only the front of the torso. Hunch is extra lean in degrees, which
        /// Generate adds to the standing poses.
        /// </summary>
        public float ArmW = 20, LegW = 24, Belly = 0, Neck = 14, Hunch = 0;
        public SKColor Skin = Hex("E8B48A"), Shirt = Hex("D8333A"), Sleeve = Hex("D8333A"), Pants = Hex("2C3142"), Shoes = Hex("F2F2F2"), HairColor = Hex("3B2A20");
        /// <summary>
        /// Null leaves the item out; for Fist it means a bare hand in the skin colour.
        /// </summary>
        public SKColor? Stripe, Fist, Coat, Scarf, Vest, Pack;
        /// <summary>
        /// TankTop wins over LongSleeves: Arm then paints the whole arm as skin.
        /// </summary>
        public bool LongSleeves = true, Glasses, Shades, Chain, Stubble, Cigarette, Lapels, Shorts, TankTop, Phone;
        public Hair Hair = Hair.Short;
        public SKColor HatColor = Hex("2F3542");
    }

    /// <summary>
    /// Angles in degrees. A positive Lean tips the body forward, and HeadTilt is added to it. Limb
    /// angles are absolute, with 0 straight down, 90 forward and 180 up, so a shin does not turn
    /// with its thigh: BackThigh -16 with BackShin -24 puts the knee behind the hip and the foot
    /// further back still.
    /// </summary>
    public sealed record Pose(float Lean, float HeadTilt, float BackUpper, float BackFore, float FrontUpper, float FrontFore,
        float BackThigh, float BackShin, float FrontThigh, float FrontShin, Face Face);

    /// <summary>
    /// A guard stance: the upper arms hang forward and the forearms, at 160 and 150, point back up.
    /// Portrait borrows its lean.
    /// </summary>
    static readonly Pose Idle = new(6, 0, 25, 160, 45, 150, -16, -24, 22, 6, Face.Calm);
    static readonly Pose Strike = new(18, 4, 15, 165, 90, 92, -34, -42, 44, 8, Face.Shout);
    static readonly Pose Kick = new(-14, -6, -50, -15, 40, 130, -4, 0, 100, 96, Face.Shout);
    static readonly Pose Hit = new(-20, -22, -55, -150, 135, 165, -8, -4, 28, 36, Face.Hurt);
    /// <summary>
    /// Used by Death: the arms are flung up past the head and the legs hang almost straight, which
    /// makes a long, narrow figure to lay down.
    /// </summary>
    static readonly Pose Limp = new(0, 10, 165, 172, 150, 160, 4, 0, -6, 0, Face.Ko);
    static readonly Pose Stunned = new(-4, 14, 8, 20, 14, 30, -10, -6, 14, 4, Face.Dizzy);
    /// <summary>
    /// Idle's legs and back arm, with the front arm raised to hold the card that Body adds for this
    /// pose's name.
    /// </summary>
    static readonly Pose Skill = new(4, -8, 25, 160, 150, 170, -16, -24, 22, 6, Face.Angry);

    /// <summary>
    /// The position is the index EnemyLook expects, and the text becomes part of the sprite names.
    /// A name added here without its own case there would get the last look.
    /// </summary>
    public static readonly string[] EnemyNames = { "Derganniy", "Botanik", "Karapuz", "Bycheps", "Lysyiy", "NoviyRusskiy", "Koryaviy", "Molodoy", "Sipliy" };

    public static Look HeroLook() => new()
    {
        Shirt = Hex("D8333A"), Sleeve = Hex("D8333A"), Stripe = Hex("FFFFFF"), Pants = Hex("262B3A"), Shoes = Hex("F4F4F4"),
        Hair = Hair.Headband, HatColor = Hex("F2C230"), Fist = Hex("F4F1EA"), HairColor = Hex("2B1D16"),
        Torso = 80, Shoulder = 60, ArmW = 21, LegW = 25
    };

    /// <summary>
    /// Builds a new Look on each call. Index 8 and any number outside 0 to 7 fall to the last arm,
    /// and measures not set keep the defaults of Look.
    /// </summary>
    public static Look EnemyLook(int i) => i switch
    {
        0 => new Look // Derganniy: a twitchy beanpole in a green hoodie
        {
            Torso = 88, Shoulder = 46, Waist = 36, HeadR = 27, UpperArm = 52, ForeArm = 50, Thigh = 64, Shin = 62, ArmW = 15, LegW = 18,
            Shirt = Hex("5DBB3A"), Sleeve = Hex("5DBB3A"), Pants = Hex("8A8F9C"), Shoes = Hex("2C2F38"), Hair = Hair.Hood, HatColor = Hex("4EA032"),
            Skin = Hex("E6BE9C"), Stubble = true
        },
        1 => new Look // Botanik: glasses, a sweater vest and a backpack
        {
            Torso = 72, Shoulder = 46, Waist = 38, HeadR = 31, UpperArm = 42, ForeArm = 40, Thigh = 50, Shin = 50, ArmW = 15, LegW = 19,
            Shirt = Hex("F2F2EE"), Sleeve = Hex("F2F2EE"), Vest = Hex("3C6FD6"), Pants = Hex("8A6A48"), Shoes = Hex("5A3C28"),
            Hair = Hair.SidePart, HairColor = Hex("6B4A2A"), Glasses = true, Pack = Hex("E88A2A"), Skin = Hex("F0C8A4")
        },
        2 => new Look // Karapuz: a round little brawler with a cap turned back
        {
            Torso = 62, Shoulder = 60, Waist = 62, HeadR = 36, UpperArm = 34, ForeArm = 32, Thigh = 36, Shin = 36, ArmW = 22, LegW = 26, Belly = 18,
            Shirt = Hex("E8E8E8"), Sleeve = Hex("E8E8E8"), Stripe = Hex("E23A3A"), Pants = Hex("2F7FD8"), Shoes = Hex("F2C230"), Shorts = true,
            Hair = Hair.CapBack, HatColor = Hex("F2C230"), LongSleeves = false, Skin = Hex("F2C4A0")
        },
        3 => new Look // Bycheps: a wall of muscle in a vest
        {
            Torso = 86, Shoulder = 84, Waist = 52, HeadR = 27, UpperArm = 46, ForeArm = 44, Thigh = 54, Shin = 52, ArmW = 32, LegW = 32, Neck = 24,
            Shirt = Hex("F4F4F4"), Sleeve = Hex("D9A27A"), Pants = Hex("5F6B3A"), Shoes = Hex("2C2418"), TankTop = true, LongSleeves = false,
            Hair = Hair.Buzz, HairColor = Hex("2A2420"), Skin = Hex("D9A27A"), Stubble = true
        },
        4 => new Look // Lysyiy: bald, shades, leather jacket
        {
            Torso = 80, Shoulder = 64, Waist = 48, HeadR = 29, ArmW = 23, LegW = 25, Neck = 18,
            Shirt = Hex("2B2B30"), Sleeve = Hex("2B2B30"), Pants = Hex("3A4C6E"), Shoes = Hex("1E1E22"), Hair = Hair.Bald, Shades = true,
            Skin = Hex("E8B48A"), Lapels = true
        },
        5 => new Look // NoviyRusskiy: crimson blazer, gold chain, a phone in hand
        {
            Torso = 80, Shoulder = 66, Waist = 60, HeadR = 30, ArmW = 23, LegW = 26, Belly = 14, Neck = 22,
            Shirt = Hex("B0162E"), Sleeve = Hex("B0162E"), Pants = Hex("1E1F26"), Shoes = Hex("141416"), Hair = Hair.Buzz, HairColor = Hex("4A3A2A"),
            Chain = true, Lapels = true, Phone = true, Skin = Hex("EDB992")
        },
        6 => new Look // Koryaviy: hunched and crooked, ushanka and a patched coat
        {
            Torso = 74, Shoulder = 58, Waist = 44, HeadR = 28, UpperArm = 54, ForeArm = 52, Thigh = 48, Shin = 50, ArmW = 19, LegW = 22, Hunch = 16,
            Shirt = Hex("7A5A3A"), Sleeve = Hex("7A5A3A"), Pants = Hex("4A4A52"), Shoes = Hex("3A2A1E"), Hair = Hair.Ushanka, HatColor = Hex("6A5A4C"),
            Stubble = true, Skin = Hex("D8A888")
        },
        7 => new Look // Molodoy: a young lad in a blue tracksuit and a flat cap
        {
            Torso = 76, Shoulder = 52, Waist = 40, HeadR = 29, ArmW = 18, LegW = 21,
            Shirt = Hex("2B5FD8"), Sleeve = Hex("2B5FD8"), Stripe = Hex("FFFFFF"), Pants = Hex("2B5FD8"), Shoes = Hex("F4F4F4"),
            Hair = Hair.FlatCap, HatColor = Hex("5A5F6E"), Skin = Hex("F0C09A")
        },
        _ => new Look // Sipliy: an old hoarse hustler in a long coat, scarf and fedora
        {
            Torso = 82, Shoulder = 54, Waist = 44, HeadR = 28, UpperArm = 48, ForeArm = 46, Thigh = 58, Shin = 58, ArmW = 18, LegW = 20,
            Shirt = Hex("8C8E94"), Sleeve = Hex("8C8E94"), Coat = Hex("8C8E94"), Scarf = Hex("C8302E"), Pants = Hex("3A3C44"), Shoes = Hex("2A2420"),
            Hair = Hair.Fedora, HatColor = Hex("3A3440"), Cigarette = true, Stubble = true, Skin = Hex("E0B090")
        }
    };

    public static void Generate(SpriteWriter w)
    {
        var hero = HeroLook();
        // The names do more than label sprites: Body compares them with Strike, Kick and Skill to
        // choose props and effects.
        var heroPoses = new[] { (Idle, "Idle"), (Strike, "Strike"), (Kick, "Kick"), (Hit, "Hit"), (Skill, "Skill") };
        // Measured over all five poses before any is drawn. The raised hands in Hit and Skill
        // bring the shared scale down to about 0.97, where Idle alone would allow about 1.05.
        var heroScale = FighterScale(hero, heroPoses.Select(p => p.Item1));
        foreach (var (pose, name) in heroPoses)
            w.Add("Fighters/Hero_" + name, W, H, c => Draw(c, hero, pose, name, heroScale), ppu: 100, group: "Fighters");
        w.Add("Fighters/Hero_Death", W, H, c => Death(c, hero, false), ppu: 100, group: "Fighters");
        for (var i = 0; i < EnemyNames.Length; i++)
        {
            var look = EnemyLook(i);
            // The hunch is worked in before the scale is measured, so the fit counts the bent
            // figure: 16 on top of Idle's 6 gives a lean of 22. The with expression makes a copy
            // and leaves the shared static poses as they are.
            var poses = new[] { (Idle, "Idle"), (Strike, "Strike"), (Hit, "Hit"), (Stunned, "Stunned") }
                .Select(q => (look.Hunch != 0 ? q.Item1 with { Lean = q.Item1.Lean + look.Hunch } : q.Item1, q.Item2)).ToArray();
            var scale = FighterScale(look, poses.Select(q => q.Item1));
            // Mirror wraps the whole drawing, so shadow and effects turn round together with the
            // figure.
            foreach (var (p, name) in poses)
                w.Add("Fighters/" + EnemyNames[i] + "_" + name, W, H, c => Mirror(c, cc => Draw(cc, look, p, name, scale)), ppu: 100, group: "Fighters");
            w.Add("Fighters/" + EnemyNames[i] + "_Death", W, H, c => Mirror(c, cc => Death(cc, look, true)), ppu: 100, group: "Fighters");
            // A for loop has one i for all its passes, so a callback run after the loop would see
            // 9 and draw the last look in each icon; li keeps this pass's number.
            var li = i;
            w.Add("Icons/Enemy_" + EnemyNames[i], 128, 128, c => Portrait(c, EnemyLook(li)), group: "Icons");
            // the grey portrait of an enemy the player has not reached yet (the location map's later levels)
            w.Add("Icons/Enemy_" + EnemyNames[i] + "_Grey", 128, 128, c => Greyscale(c, cc => Portrait(cc, EnemyLook(li))), group: "Icons");
        }
        w.Add("Icons/Hero", 128, 128, c => Portrait(c, hero), group: "Icons");
    }

    /// <summary>
    /// The callback paints in full colour into a layer, and the filter takes effect when Restore
    /// puts that layer on the canvas.
    /// </summary>
    static void Greyscale(SKCanvas c, Action<SKCanvas> draw)
    {
        // The three colour rows hold the same weighted sum, so pure red 255 becomes about 76 in
        // each channel. The last row keeps alpha, and with it the transparent background.
        using var grey = SKColorFilter.CreateColorMatrix(new[]
        {
            0.30f, 0.59f, 0.11f, 0, 0,
            0.30f, 0.59f, 0.11f, 0, 0,
            0.30f, 0.59f, 0.11f, 0, 0,
            0, 0, 0, 1, 0,
        });
        using var layer = new SKPaint { ColorFilter = grey };
        c.SaveLayer(layer);
        draw(c);
        c.Restore();
    }

    static void Mirror(SKCanvas c, Action<SKCanvas> draw)
    {
        // The transform set last meets a point first: x becomes -x, then W - x. The hip at 150
        // therefore lands at 170 in an enemy sprite.
        c.Save(); c.Translate(W, 0); c.Scale(-1, 1); draw(c); c.Restore();
    }

    /// <summary>
    /// Unit vector for a limb angle. As y grows downwards, 0 gives (0, 1), straight down, and 90
    /// gives (1, 0), forward.
    /// </summary>
    static SKPoint Dir(float deg) { var a = deg * MathF.PI / 180; return new SKPoint(MathF.Sin(a), MathF.Cos(a)); }
    /// <summary>
    /// Walks len along d from a; a negative len goes the opposite way.
    /// </summary>
    static SKPoint Add(SKPoint a, SKPoint d, float len) => new(a.X + d.X * len, a.Y + d.Y * len);

    /// <summary>
    /// Joint positions in figure units, with the hip at the origin. The ending B marks the back
    /// limb and F the front one. Up and Fwd are the leaning body's own axes, along which the
    /// painters place clothes and effects.
    /// </summary>
    sealed class Joints
    {
        public SKPoint Hip, Neck, HeadC, ShB, ElB, HaB, ShF, ElF, HaF, HipB, KnB, FtB, HipF, KnF, FtF;
        public SKPoint Up, Fwd;
    }

    /// <summary>
    /// Works outwards from the hip: spine, head, then arms and legs, each joint set off from an
    /// earlier one. The feet land wherever the angles take them; Draw corrects the height later.
    /// </summary>
    static Joints Solve(Look L, Pose p)
    {
        var j = new Joints();
        var lean = p.Lean;
        j.Up = new SKPoint(MathF.Sin(lean * MathF.PI / 180), -MathF.Cos(lean * MathF.PI / 180));
        // Up turned by a quarter: without lean, Up is (0, -1) and Fwd is (1, 0).
        j.Fwd = new SKPoint(-j.Up.Y, j.Up.X);
        j.Hip = new SKPoint(0, 0);
        j.Neck = Add(j.Hip, j.Up, L.Torso);
        // Taking the angle from 180 makes Dir point upwards, so a positive tilt carries the head
        // forward just as a positive lean carries the body.
        var headUp = Dir(180 - (lean + p.HeadTilt));
        j.HeadC = Add(j.Neck, headUp, L.HeadR * 0.9f + L.Neck * 0.5f);
        // The negative length drops the shoulders below the neck, further for thicker arms.
        var sh = Add(j.Neck, j.Up, -L.ArmW * 0.45f);
        j.ShB = Add(sh, j.Fwd, -L.Shoulder * 0.28f);
        j.ShF = Add(sh, j.Fwd, L.Shoulder * 0.28f);
        j.ElB = Add(j.ShB, Dir(p.BackUpper), L.UpperArm); j.HaB = Add(j.ElB, Dir(p.BackFore), L.ForeArm);
        j.ElF = Add(j.ShF, Dir(p.FrontUpper), L.UpperArm); j.HaF = Add(j.ElF, Dir(p.FrontFore), L.ForeArm);
        j.HipB = Add(j.Hip, j.Fwd, -L.Waist * 0.18f); j.HipF = Add(j.Hip, j.Fwd, L.Waist * 0.18f);
        j.KnB = Add(j.HipB, Dir(p.BackThigh), L.Thigh); j.FtB = Add(j.KnB, Dir(p.BackShin), L.Shin);
        j.KnF = Add(j.HipF, Dir(p.FrontThigh), L.Thigh); j.FtF = Add(j.KnF, Dir(p.FrontShin), L.Shin);
        return j;
    }

    /// <summary>
    /// The figure's y that will stand on the ground, taken from the lower foot. Half a leg's width
    /// plus 6 makes room for the shoe, which Leg draws below the foot joint.
    /// </summary>
    static float Lowest(Look L, Joints j) => MathF.Max(j.FtB.Y, j.FtF.Y) + L.LegW * 0.5f + 6;

    /// <summary>How large a pose may be drawn: tall fighters and flung arms must stay inside the canvas.</summary>
    static float FitScale(Look L, Pose p)
    {
        var j = Solve(L, p);
        var pts = new[] { j.HeadC, j.HaF, j.HaB, j.ElF, j.ElB, j.FtF, j.FtB, j.KnF, j.KnB };
        // Hair and hats need more than one head radius above the head's centre, and 34 above a
        // hand is where the phone's aerial ends.
        var top = MathF.Min(j.HeadC.Y - L.HeadR * 1.6f, MathF.Min(j.HaF.Y, j.HaB.Y) - 34);
        // Joints are bare points, so 40 on each side makes room for limb thickness and shoes.
        var right = pts.Max(q => q.X) + 40; var left = pts.Min(q => q.X) - 40;
        // The tightest limit wins: 300 px of height, the room in front of the hip, the room behind
        // it, or the cap of 1.15. The hero's Idle reaches about 161 up and 123 down, so 300 / 284
        // gives about 1.05. Dividing by -left needs at least one joint less than 40 in front of
        // the hip, or left would no longer be negative.
        return MathF.Min(1.15f, MathF.Min((Ground - 6) / (Lowest(L, j) - top), MathF.Min((W - HipX) / right, HipX / -left)));
    }

    /// <summary>One scale for all poses of a fighter, so that swapping poses never changes its size.</summary>
    static float FighterScale(Look L, IEnumerable<Pose> poses) => poses.Min(p => FitScale(L, p));

    /// <summary>
    /// Places one standing pose on the canvas. The scale comes from the caller so that all poses of
    /// a fighter agree; the joints are solved without it.
    /// </summary>
    static void Draw(SKCanvas c, Look L, Pose p, string poseName, float scale)
    {
        var j = Solve(L, p);
        // stand on the ground: the lower foot touches it
        var lowest = Lowest(L, j);
        // Painted before any transform, so the shadow has the same size and place for each fighter
        // and lies under the feet.
        using (var sh = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 70), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 5) })
            c.DrawOval(new SKRect(HipX - 70, Ground - 12, HipX + 70, Ground + 4), sh);
        c.Save();
        // Takes effect from the last call to the first: the lowest point is raised to y 0, the
        // figure is scaled about the origin, then hip and soles move to HipX and Ground. With the
        // shift outside the scale, lowest would have to be scaled too or the feet would miss the
        // line.
        c.Translate(HipX, Ground);
        c.Scale(scale);
        c.Translate(0, -lowest);
        Body(c, L, p, j, poseName);
        c.Restore();
    }

    /// <summary>
    /// Paints from back to front, so the order of calls decides what covers what: pack, back limbs,
    /// torso, front leg, head, front arm, effects. It works in figure units and expects the caller
    /// to have set the transform.
    /// </summary>
    static void Body(SKCanvas c, Look L, Pose p, Joints j, string poseName)
    {
        var sleeveDark = Shade(L.Sleeve, -0.25f);
        var pantsDark = Shade(L.Pants, -0.25f);

        if (L.Pack is { } pack)
        {
            // A point 62 % up the spine and just behind the back; the bag is turned about it to
            // follow the lean.
            var back = Add(Add(j.Hip, j.Up, L.Torso * 0.62f), j.Fwd, -L.Waist * 0.55f);
            using var bag = RRect(back.X - 18, back.Y - 30, back.X + 14, back.Y + 26, 10);
            c.Save(); c.RotateDegrees(p.Lean, back.X, back.Y); Shape(c, bag, pack, 4); c.Restore();
        }
        // back limbs, a shade darker
        Leg(c, L, j.HipB, j.KnB, j.FtB, pantsDark, p.BackShin);
        // The phone belongs to the back hand and is left out of Strike.
        Arm(c, L, j.ShB, j.ElB, j.HaB, sleeveDark, true, L.Phone && poseName != "Strike");
        Torso(c, L, p, j);
        Leg(c, L, j.HipF, j.KnF, j.FtF, L.Pants, p.FrontShin);
        Head(c, L, p, j);
        Arm(c, L, j.ShF, j.ElF, j.HaF, L.Sleeve, false, false);
        // After the front arm, so the card lies over the fist.
        if (poseName == "Skill") Card(c, j.HaF);

        switch (p.Face)
        {
            // Strike and Kick both wear the Shout face, so the name decides whether the burst goes
            // to the fist or, in the next case, to the foot. The guarded case must stand before
            // the plain one.
            case Face.Shout when poseName != "Kick":
            {
                // speed streaks behind the punch
                using var streak = Stroke(new SKColor(255, 255, 255, 210), 5);
                using var ink = Stroke(Ink.WithAlpha(120), 9);
                // The middle streak starts 70 behind the fist and the outer two 56; they all end
                // 24 short of it. A 9 wide ink line under a 5 wide white one leaves a 2 wide
                // outline.
                for (var i = -1; i <= 1; i++)
                {
                    var y = j.HaF.Y + i * 12;
                    c.DrawLine(j.HaF.X - 70 + Math.Abs(i) * 14, y, j.HaF.X - 24, y, ink);
                    c.DrawLine(j.HaF.X - 70 + Math.Abs(i) * 14, y, j.HaF.X - 24, y, streak);
                }
                using var b = Burst(j.HaF.X + 12, j.HaF.Y, 20, 10, 8, 10);
                Shape(c, b, Hex("FFE45A"), 3.5f, shadow: false);
                break;
            }
            case Face.Shout:
            {
                using var b = Burst(j.FtF.X + 20, j.FtF.Y, 26, 12, 8, 10);
                Shape(c, b, Hex("FFE45A"), 3.5f, shadow: false);
                break;
            }
            case Face.Hurt:
            {
                // The distance grows with the head, so the impact stays in front of the face for
                // each fighter.
                var at = Add(j.HeadC, j.Fwd, L.HeadR * 1.3f);
                using var b = Burst(at.X + 8, at.Y - 6, 30, 14, 9, 5);
                Shape(c, b, Hex("FFFFFF"), 4, shadow: false, gloss: false);
                using var b2 = Burst(at.X + 8, at.Y - 6, 18, 9, 9, 25);
                Shape(c, b2, Hex("FF5A2A"), 0, shadow: false, gloss: false);
                using var drop = Heart(j.HeadC.X - L.HeadR - 6, j.HeadC.Y - L.HeadR * 0.6f, 7);
                // A half turn about the heart's own anchor stands it on its head, so that it reads
                // as a drop.
                c.Save(); c.RotateDegrees(180, j.HeadC.X - L.HeadR - 6, j.HeadC.Y - L.HeadR * 0.6f);
                Shape(c, drop, Hex("8FD8FF"), 2.5f, shadow: false); c.Restore();
                break;
            }
            case Face.Dizzy:
            {
                // Measured along the body's axis and not the tilted head's. The ring is drawn
                // first so that the stars cover it.
                var top = Add(j.HeadC, j.Up, L.HeadR * 1.35f);
                using (var o = Stroke(Ink.WithAlpha(150), 4)) c.DrawOval(new SKRect(top.X - 36, top.Y - 9, top.X + 36, top.Y + 9), o);
                foreach (var (dx, dy, s) in new[] { (-32f, 0f, 10f), (4f, 8f, 12f), (30f, -3f, 9f) })
                {
                    using var st = Star(top.X + dx, top.Y + dy, s, s * 0.45f);
                    Shape(c, st, Hex("FFD23F"), 3, shadow: false);
                }
                break;
            }
        }
    }

    /// <summary>
    /// The glow is painted before the canvas turns. Card and star then turn 12 degrees about the
    /// hand, so the card's lower end stays at the fist.
    /// </summary>
    static void Card(SKCanvas c, SKPoint hand)
    {
        Glow(c, new SKPoint(hand.X + 4, hand.Y - 30), 46, Hex("B69CFF"), 200);
        c.Save(); c.RotateDegrees(12, hand.X, hand.Y);
        using var card = RRect(hand.X - 16, hand.Y - 62, hand.X + 20, hand.Y - 10, 6);
        Shape(c, card, Hex("6B4BD8"), 3.5f, shadow: false);
        using var s = Star(hand.X + 2, hand.Y - 36, 11, 5);
        Shape(c, s, Hex("FFD54A"), 2.5f, shadow: false);
        c.Restore();
    }

    /// <summary>
    /// The caller passes the trouser colour, already darkened for the back leg; skin, stripe and
    /// shoe colours come from the look unchanged.
    /// </summary>
    static void Leg(SKCanvas c, Look L, SKPoint hip, SKPoint knee, SKPoint foot, SKColor pants, float shinAngle)
    {
        if (L.Shorts)
        {
            // Shorts end halfway down the thigh. The cloth is painted last and is wider than the
            // skin, 1.15 against 0.8 of LegW, so it hides where the bare leg begins.
            var mid = new SKPoint((hip.X + knee.X) / 2, (hip.Y + knee.Y) / 2);
            Bar(c, mid, knee, L.LegW * 0.8f, L.Skin); Bar(c, knee, foot, L.LegW * 0.78f, L.Skin);
            Bar(c, hip, mid, L.LegW * 1.15f, pants);
        }
        else
        {
            // Shin before thigh, so that the wider thigh overlaps the knee.
            Bar(c, knee, foot, L.LegW * 0.9f, pants);
            Bar(c, hip, knee, L.LegW, pants);
            if (L.Stripe is { } st) { using var s = Stroke(st, 3.5f); c.DrawLine(hip.X, hip.Y, knee.X, knee.Y, s); c.DrawLine(knee.X, knee.Y, foot.X, foot.Y, s); }
        }
        // shoe: points forward, tilts with the shin when the leg is lifted
        c.Save();
        // Six tenths of the shin angle, within limits: Kick's 96 lifts the toe by 57.6 degrees,
        // while Idle's back shin of -24 is cut to -20 and dips it by 12. The sign is flipped below
        // because Skia turns clockwise for positive angles.
        var tilt = Math.Clamp(shinAngle, -20, 100) * 0.6f;
        c.RotateDegrees(-tilt, foot.X, foot.Y);
        using var shoe = RRect(foot.X - 14, foot.Y - 6, foot.X + 26, foot.Y + 12, 8);
        Shape(c, shoe, L.Shoes, 4, shadow: false, light: 0.25f);
        using (var sole = Stroke(Shade(L.Shoes, -0.45f), 3)) c.DrawLine(foot.X - 10, foot.Y + 9, foot.X + 22, foot.Y + 9, sole);
        c.Restore();
    }

    /// <summary>
    /// The sleeve colour arrives already darkened for the back arm, so back only has to darken the
    /// skin.
    /// </summary>
    static void Arm(SKCanvas c, Look L, SKPoint sh, SKPoint el, SKPoint hand, SKColor sleeve, bool back, bool phone)
    {
        var skin = back ? Shade(L.Skin, -0.12f) : L.Skin;
        var fore = L.LongSleeves ? sleeve : skin;
        var upper = L.TankTop ? skin : sleeve;
        // Long sleeves cover both halves, short sleeves leave the forearm bare, and a tank top
        // bares the whole arm. The forearm goes first so that the upper arm overlaps the elbow.
        Bar(c, el, hand, L.ArmW * 0.88f, L.LongSleeves && !L.TankTop ? fore : skin);
        Bar(c, sh, el, L.ArmW, upper);
        // With short sleeves the arm gets no stripe, even if the look has one.
        if (L.Stripe is { } st && L.LongSleeves) { using var s = Stroke(st, 3); c.DrawLine(sh.X, sh.Y, el.X, el.Y, s); c.DrawLine(el.X, el.Y, hand.X, hand.Y, s); }
        if (L.Coat is { } coat) { using var cuff = Stroke(Shade(coat, -0.2f), L.ArmW * 0.95f, SKStrokeCap.Butt); }
        // Grows with the arm: an ArmW of 21 gives a radius of about 16. The fist is wider than the
        // forearm and painted after it, so it covers the wrist.
        var fistR = L.ArmW * 0.62f + 3;
        using var fist = Circle(hand.X, hand.Y, fistR);
        Shape(c, fist, L.Fist ?? skin, 4, shadow: false, light: 0.3f);
        if (L.Fist != null) using (var wrap = Stroke(Shade(L.Fist.Value, -0.3f), 2.5f)) { c.DrawLine(hand.X - fistR * 0.7f, hand.Y - 2, hand.X + fistR * 0.7f, hand.Y - 2, wrap); }
        if (phone)
        {
            using var ph = RRect(hand.X - 6, hand.Y - 26, hand.X + 8, hand.Y - 2, 3);
            Shape(c, ph, Hex("2A2E38"), 3, shadow: false);
            using var ant = Stroke(Ink, 3); c.DrawLine(hand.X + 4, hand.Y - 26, hand.X + 4, hand.Y - 34, ant);
        }
    }

    static void Torso(SKCanvas c, Look L, Pose p, Joints j)
    {
        // Turns body coordinates into figure ones: up runs along the spine from the hip, fwd
        // towards the front. What is placed with At therefore leans along with the torso.
        SKPoint At(float up, float fwd) => Add(Add(j.Hip, j.Up, up), j.Fwd, fwd);
        var sw = L.Shoulder * 0.5f; var ww = L.Waist * 0.5f; var b = L.Belly;
        // The skirt comes before the body, which covers its upper edge. Body paints the front leg
        // after the torso, so that leg shows over the coat.
        if (L.Coat is { } coat)
        {
            // a long coat hangs below the hips
            using var skirt = Smooth(At(L.Torso * 0.4f, -ww - 4).X, At(L.Torso * 0.4f, -ww - 4).Y, At(-48, -ww - 10).X, At(-48, -ww - 10).Y,
                At(-48, ww + 12).X, At(-48, ww + 12).Y, At(L.Torso * 0.4f, ww + 4).X, At(L.Torso * 0.4f, ww + 4).Y);
            Shape(c, skirt, Shade(coat, -0.12f), 4.5f, shadow: false);
        }
        // The outline climbs the back from hip to shoulder, crosses at the neck and comes down the
        // front. Belly counts in full at the waist and at 0.4 by the hip, so 18 moves those points
        // 18 and 7.2 forward.
        using var body = Smooth(
            At(-6, -ww).X, At(-6, -ww).Y,
            At(L.Torso * 0.5f, -ww - 2).X, At(L.Torso * 0.5f, -ww - 2).Y,
            At(L.Torso - 2, -sw).X, At(L.Torso - 2, -sw).Y,
            At(L.Torso + 6, 0).X, At(L.Torso + 6, 0).Y,
            At(L.Torso - 2, sw).X, At(L.Torso - 2, sw).Y,
            At(L.Torso * 0.45f, ww + 2 + b).X, At(L.Torso * 0.45f, ww + 2 + b).Y,
            At(-6, ww + b * 0.4f).X, At(-6, ww + b * 0.4f).Y);
        Shape(c, body, L.Shirt, 5, shadow: false);
        // Until the matching Restore the clip keeps the clothes inside the torso, so they can be
        // drawn well past its edges.
        c.Save(); c.ClipPath(body, SKClipOperation.Intersect, true);
        if (L.TankTop)
        {
            using var skin = Fill(L.Skin);
            var a = At(L.Torso + 8, -sw * 0.2f); c.DrawCircle(a.X, a.Y, sw * 0.55f, skin);
            using var pecs = Stroke(Shade(L.Shirt, -0.25f), 3);
            var m = At(L.Torso * 0.62f, 0); c.DrawArc(new SKRect(m.X - 10, m.Y - 12, m.X + 26, m.Y + 8), 20, 140, false, pecs);
        }
        if (L.Vest is { } vest)
        {
            using var v = Fill(vest);
            var t = At(L.Torso * 0.78f, 0);
            // A plain rectangle must be turned by the lean to follow the spine. Its coordinates
            // count from 0 because Solve keeps the hip at the origin.
            c.Save(); c.RotateDegrees(p.Lean, j.Hip.X, j.Hip.Y);
            c.DrawRect(-ww - 10, -L.Torso * 0.8f, L.Waist + 20 + b, L.Torso * 0.8f, v);
            using var diamond = Stroke(Shade(vest, 0.3f), 3);
            for (var y = -L.Torso * 0.7f; y < 0; y += 14) c.DrawLine(-ww, y, ww + b, y + 10, diamond);
            c.Restore();
            // Drawn after the turn is undone, since t comes from At and already contains the lean.
            using var collar = Fill(L.Shirt); c.DrawCircle(t.X + 8, t.Y - 6, 9, collar);
        }
        // Here Stripe only switches the zip on; the zip's colour is a darkened shirt. A look with
        // shorts gets the bands of the next block instead.
        if (L.Stripe is { } st && !L.Shorts)
        {
            // tracksuit zip and chest stripe
            using var zip = Stroke(Shade(L.Shirt, -0.35f), 3);
            var z0 = At(L.Torso + 4, sw * 0.45f); var z1 = At(0, ww * 0.55f + b * 0.5f); c.DrawLine(z0.X, z0.Y, z1.X, z1.Y, zip);
        }
        if (L.Shorts && L.Stripe is { } band)
        {
            using var s = Stroke(band, 7, SKStrokeCap.Butt);
            // Bands at a quarter, a half and three quarters of the torso's height, each running
            // past the body for the clip to cut.
            for (var k = 1; k < 4; k++) { var a = At(L.Torso * k / 4f, -ww - 10); var e = At(L.Torso * k / 4f, ww + b + 10); c.DrawLine(a.X, a.Y, e.X, e.Y, s); }
        }
        if (L.Lapels)
        {
            // The test picks a grey shirt for the jacket coloured 2B2B30 and a near-white one
            // otherwise, so a change to that jacket's colour has to be made here too.
            using var shirt = Fill(L.Shirt == Hex("2B2B30") ? Hex("8A8F9C") : Hex("F4F4F4"));
            var n = At(L.Torso + 2, sw * 0.55f);
            using var v = Poly(n.X - 8, n.Y - 2, n.X + 14, n.Y, At(L.Torso * 0.45f, sw * 0.62f).X, At(L.Torso * 0.45f, sw * 0.62f).Y);
            c.DrawPath(v, shirt);
            using var o = Stroke(Shade(L.Shirt, -0.45f), 3); c.DrawPath(v, o);
        }
        // The hem has a fixed width of 120, more than these torsos need, and relies on the clip to
        // end at the body's edge.
        using (var hem = Fill(Shade(L.Shirt, -0.2f))) { var h = At(4, 0); c.Save(); c.RotateDegrees(p.Lean, h.X, h.Y); c.DrawRect(h.X - 60, h.Y - 2, 120, 14, hem); c.Restore(); }
        c.Restore();
        // The clothes have covered the inner half of the outline, so it is drawn again once the
        // clip is gone.
        using (var o = Stroke(Ink, 5)) c.DrawPath(body, o);
        // Chain and scarf come after the clip because they may hang past the torso's edge.
        if (L.Chain)
        {
            var n = At(L.Torso - 2, sw * 0.35f);
            using var ch = Stroke(Ink, 7); using var g = Stroke(Hex("FFD23F"), 4);
            var r = new SKRect(n.X - 14, n.Y - 12, n.X + 14, n.Y + 22);
            // Sweeping from 10 to 170 degrees covers the lower part of the oval, so the chain
            // hangs; gold over a wider dark line gives it an outline.
            c.DrawArc(r, 10, 160, false, ch); c.DrawArc(r, 10, 160, false, g);
        }
        if (L.Scarf is { } scarf)
        {
            var n = At(L.Torso + 2, 0);
            using var s = RRect(n.X - 20, n.Y - 10, n.X + 20, n.Y + 8, 8);
            Shape(c, s, scarf, 4, shadow: false);
            using var tail = RRect(n.X + 2, n.Y, n.X + 14, n.Y + 34, 5);
            Shape(c, tail, Shade(scarf, -0.1f), 4, shadow: false);
        }
    }

    static void Head(SKCanvas c, Look L, Pose p, Joints j)
    {
        var hc = j.HeadC; var r = L.HeadR;
        // The neck follows the body, so it is painted before the canvas turns with the head, whose
        // skull then hides its upper end.
        Bar(c, j.Neck, Add(j.Neck, j.Up, L.Neck * 0.5f + 6), L.Neck + 10, Shade(L.Skin, -0.1f), 4, sheen: false);
        var tilt = p.Lean + p.HeadTilt;
        c.Save();
        // Turns about the head's centre by the same sum Solve used to place it. Up to Restore,
        // everything is drawn as if the head were upright, with the face towards +x.
        c.RotateDegrees(tilt, hc.X, hc.Y);
        // Rear parts of the headgear go under the skull; HairAndHat adds the front parts later.
        if (L.Hair == Hair.Hood)
        {
            using var hood = Circle(hc.X - 3, hc.Y - 2, r + 9);
            Shape(c, hood, L.HatColor, 4.5f, shadow: false);
        }
        if (L.Hair == Hair.Ushanka)
        {
            using var flap = RRect(hc.X - r * 0.75f, hc.Y - 4, hc.X - r * 0.1f, hc.Y + r * 0.95f, 8);
            Shape(c, flap, L.HatColor, 4, shadow: false);
        }
        using var head = Oval(hc.X - r, hc.Y - r * 1.02f, hc.X + r, hc.Y + r);
        Shape(c, head, L.Skin, 5, shadow: false, light: 0.22f, dark: -0.18f);
        // ear and nose
        using (var ear = Oval(hc.X - r * 0.42f, hc.Y - r * 0.12f, hc.X - r * 0.08f, hc.Y + r * 0.32f)) Flat(c, ear, Shade(L.Skin, -0.08f), 2.5f);
        using (var nose = Circle(hc.X + r * 0.95f, hc.Y + r * 0.12f, r * 0.18f)) Flat(c, nose, Shade(L.Skin, -0.05f), 2.5f);
        // A faint tint of the hair colour over the jaw, laid before the face so that the mouth
        // stays clear on top.
        if (L.Stubble) { using var st = Fill(Shade(L.HairColor, 0.2f).WithAlpha(70)); c.DrawOval(new SKRect(hc.X - r * 0.1f, hc.Y + r * 0.25f, hc.X + r * 0.98f, hc.Y + r * 1.0f), st); }
        // Face, then hair, then eyewear: hats may cut into the brows, and glasses lie over both.
        DrawFace(c, L, p.Face, hc, r);
        HairAndHat(c, L, hc, r);
        if (L.Glasses)
        {
            using var o = Stroke(Ink, 3.5f);
            // The lenses share the eye centres of DrawFace, 0.55 r and 0.08 r forward, so the two
            // places must change together.
            c.DrawCircle(hc.X + r * 0.55f, hc.Y - r * 0.08f, r * 0.24f, o); c.DrawCircle(hc.X + r * 0.08f, hc.Y - r * 0.08f, r * 0.24f, o);
            c.DrawLine(hc.X - r * 0.16f, hc.Y - r * 0.1f, hc.X - r * 0.45f, hc.Y - r * 0.15f, o);
        }
        // Left off for Ko, so that the crossed eyes can be seen.
        if (L.Shades && p.Face != Fighters.Face.Ko)
        {
            using var g = RRect(hc.X - r * 0.1f, hc.Y - r * 0.32f, hc.X + r * 0.98f, hc.Y + r * 0.1f, 6);
            Flat(c, g, Hex("16161C"), 2.5f);
            using var sh = Stroke(new SKColor(255, 255, 255, 140), 3); c.DrawLine(hc.X + r * 0.1f, hc.Y - r * 0.18f, hc.X + r * 0.35f, hc.Y - r * 0.26f, sh);
        }
        if (L.Cigarette)
        {
            using var cig = Stroke(Ink, 7); using var cw = Stroke(Hex("F4F4F4"), 4);
            // Anchored near the mouth inside the turned canvas, so cigarette, ember and smoke tilt
            // with the head.
            var m = new SKPoint(hc.X + r * 0.7f, hc.Y + r * 0.55f);
            c.DrawLine(m.X, m.Y, m.X + 18, m.Y + 4, cig); c.DrawLine(m.X, m.Y, m.X + 18, m.Y + 4, cw);
            using var ember = Fill(Hex("FF6A2A")); c.DrawCircle(m.X + 19, m.Y + 4, 3, ember);
            using var smoke = Stroke(new SKColor(230, 230, 240, 150), 3);
            var s = new SKPath(); s.MoveTo(m.X + 20, m.Y); s.CubicTo(m.X + 30, m.Y - 14, m.X + 14, m.Y - 24, m.X + 26, m.Y - 40); c.DrawPath(s, smoke);
        }
        c.Restore();
    }

    /// <summary>
    /// Eyes and mouth sit forward of the head's centre because the figure looks right. Their size
    /// and place follow r, while the stroke widths are fixed.
    /// </summary>
    static void DrawFace(SKCanvas c, Look L, Face f, SKPoint hc, float r)
    {
        using var ink = Stroke(Ink, 3.5f);
        using var inkFill = Fill(Ink);
        var e1 = new SKPoint(hc.X + r * 0.55f, hc.Y - r * 0.08f);
        var e2 = new SKPoint(hc.X + r * 0.08f, hc.Y - r * 0.08f);
        var mouth = new SKPoint(hc.X + r * 0.5f, hc.Y + r * 0.5f);
        switch (f)
        {
            case Fighters.Face.Calm:
            case Fighters.Face.Angry:
            case Fighters.Face.Shout:
                foreach (var e in new[] { e1, e2 })
                {
                    using var white = Oval(e.X - r * 0.15f, e.Y - r * 0.16f, e.X + r * 0.15f, e.Y + r * 0.16f);
                    Flat(c, white, Hex("FFFFFF"), 2);
                    c.DrawCircle(e.X + r * 0.05f, e.Y + 1, r * 0.08f, inkFill);
                }
                using (var brow = Stroke(Shade(L.HairColor, -0.2f), 5))
                {
                    // k lifts the brow ends that lie between the eyes. For Calm they reach 0.32 r,
                    // nearly level with the outer ends at 0.30 r; for Angry and Shout 0.50 r, a
                    // steep slant.
                    var k = f == Fighters.Face.Calm ? 0.1f : 0.28f;
                    c.DrawLine(e1.X - r * 0.2f, e1.Y - r * (0.22f + k), e1.X + r * 0.2f, e1.Y - r * 0.3f, brow);
                    c.DrawLine(e2.X - r * 0.18f, e2.Y - r * 0.3f, e2.X + r * 0.18f, e2.Y - r * (0.22f + k), brow);
                }
                if (f == Fighters.Face.Shout)
                {
                    using var m = Oval(mouth.X - r * 0.22f, mouth.Y - r * 0.14f, mouth.X + r * 0.22f, mouth.Y + r * 0.2f);
                    Flat(c, m, Hex("7A1E28"), 2.5f);
                    using var teeth = Fill(Hex("FFFFFF")); c.DrawRect(mouth.X - r * 0.15f, mouth.Y - r * 0.12f, r * 0.3f, r * 0.08f, teeth);
                }
                else
                {
                    // The control point sets the mood: 3 below the mouth bows the line into a
                    // smile for Calm, 3 above arches it for Angry.
                    var s = new SKPath(); s.MoveTo(mouth.X - r * 0.22f, mouth.Y + (f == Fighters.Face.Calm ? 0 : 2)); s.QuadTo(mouth.X, mouth.Y - (f == Fighters.Face.Calm ? -3 : 3), mouth.X + r * 0.22f, mouth.Y - 2);
                    c.DrawPath(s, ink);
                }
                break;
            case Fighters.Face.Hurt:
                foreach (var e in new[] { e1, e2 })
                {
                    // Three points make an open wedge with its tip forward, the same for both
                    // eyes.
                    var s = new SKPath(); s.MoveTo(e.X - r * 0.14f, e.Y - r * 0.12f); s.LineTo(e.X + r * 0.1f, e.Y); s.LineTo(e.X - r * 0.14f, e.Y + r * 0.12f);
                    c.DrawPath(s, ink);
                }
                using (var m = Oval(mouth.X - r * 0.2f, mouth.Y - r * 0.1f, mouth.X + r * 0.16f, mouth.Y + r * 0.28f)) Flat(c, m, Hex("7A1E28"), 2.5f);
                break;
            case Fighters.Face.Ko:
                foreach (var e in new[] { e1, e2 })
                {
                    c.DrawLine(e.X - r * 0.13f, e.Y - r * 0.13f, e.X + r * 0.13f, e.Y + r * 0.13f, ink);
                    c.DrawLine(e.X + r * 0.13f, e.Y - r * 0.13f, e.X - r * 0.13f, e.Y + r * 0.13f, ink);
                }
                {
                    var s = new SKPath(); s.MoveTo(mouth.X - r * 0.22f, mouth.Y); s.QuadTo(mouth.X, mouth.Y - 5, mouth.X + r * 0.22f, mouth.Y); c.DrawPath(s, ink);
                    // The tongue follows the mouth line, so it hangs over it.
                    using var tongue = Oval(mouth.X - 2, mouth.Y - 2, mouth.X + r * 0.2f, mouth.Y + r * 0.25f); Flat(c, tongue, Hex("F07080"), 2);
                }
                break;
            case Fighters.Face.Dizzy:
                foreach (var e in new[] { e1, e2 })
                {
                    var s = new SKPath();
                    // A spiral of 24 points. Angle and radius grow together, so the last point
                    // lies about 2.2 turns round and 0.17 r from the eye's centre.
                    for (var t = 0; t < 24; t++) { var a = t * 0.6f; var rr = r * 0.012f * t * 0.6f; var pt = new SKPoint(e.X + MathF.Cos(a) * rr, e.Y + MathF.Sin(a) * rr); if (t == 0) s.MoveTo(pt); else s.LineTo(pt); }
                    using var sp = Stroke(Ink, 2.5f); c.DrawPath(s, sp);
                }
                {
                    var s = new SKPath(); s.MoveTo(mouth.X - r * 0.22f, mouth.Y); s.CubicTo(mouth.X - r * 0.1f, mouth.Y - 6, mouth.X + r * 0.05f, mouth.Y + 6, mouth.X + r * 0.22f, mouth.Y); c.DrawPath(s, ink);
                }
                break;
        }
    }

    /// <summary>
    /// Runs inside Head's turned canvas, so shapes are given for an upright head facing right and
    /// no angle is passed in. Sizes are shares of r and fit any head.
    /// </summary>
    static void HairAndHat(SKCanvas c, Look L, SKPoint hc, float r)
    {
        switch (L.Hair)
        {
            case Hair.Short:
            case Hair.Headband:
            case Hair.SidePart:
            {
                using var hair = new SKPath();
                hair.MoveTo(hc.X - r * 1.02f, hc.Y + r * 0.2f);
                hair.CubicTo(hc.X - r * 1.2f, hc.Y - r * 1.1f, hc.X + r * 0.2f, hc.Y - r * 1.5f, hc.X + r * 0.95f, hc.Y - r * 0.45f);
                // The three styles share one mass of hair and differ in the fringe; the side part
                // sweeps higher before it comes down.
                if (L.Hair == Hair.SidePart) hair.QuadTo(hc.X + r * 0.2f, hc.Y - r * 0.9f, hc.X - r * 0.2f, hc.Y - r * 0.45f);
                else hair.QuadTo(hc.X + r * 0.3f, hc.Y - r * 0.6f, hc.X - r * 0.25f, hc.Y - r * 0.55f);
                hair.QuadTo(hc.X - r * 0.45f, hc.Y - r * 0.1f, hc.X - r * 0.5f, hc.Y + r * 0.25f);
                hair.Close();
                Shape(c, hair, L.HairColor, 4, shadow: false);
                // The band goes over the finished hair, and its two tails start at the back of the
                // head and trail behind.
                if (L.Hair == Hair.Headband)
                {
                    using var band = new SKPath();
                    band.MoveTo(hc.X - r * 1.0f, hc.Y - r * 0.45f); band.LineTo(hc.X + r * 0.92f, hc.Y - r * 0.6f);
                    band.LineTo(hc.X + r * 0.98f, hc.Y - r * 0.36f); band.LineTo(hc.X - r * 1.0f, hc.Y - r * 0.2f); band.Close();
                    Shape(c, band, L.HatColor, 3.5f, shadow: false, gloss: false);
                    using var tail1 = Poly(hc.X - r * 0.95f, hc.Y - r * 0.36f, hc.X - r * 1.7f, hc.Y - r * 0.1f, hc.X - r * 1.55f, hc.Y + r * 0.1f);
                    using var tail2 = Poly(hc.X - r * 0.95f, hc.Y - r * 0.3f, hc.X - r * 1.55f, hc.Y + r * 0.4f, hc.X - r * 1.35f, hc.Y + r * 0.5f);
                    Shape(c, tail1, L.HatColor, 3, shadow: false, gloss: false); Shape(c, tail2, Shade(L.HatColor, -0.15f), 3, shadow: false, gloss: false);
                }
                break;
            }
            case Hair.Buzz:
            {
                using var buzz = new SKPath();
                // Runs from 190 degrees over the top to 320, and Close cuts straight across.
                // Without an outline and at alpha 200, some skin shows through as stubble.
                buzz.AddArc(new SKRect(hc.X - r, hc.Y - r * 1.02f, hc.X + r, hc.Y + r), 190, 130);
                buzz.Close();
                using var p = Fill(L.HairColor.WithAlpha(200)); c.DrawPath(buzz, p);
                break;
            }
            case Hair.Bald:
            {
                using var shine = Fill(new SKColor(255, 255, 255, 150));
                c.DrawOval(new SKRect(hc.X - r * 0.2f, hc.Y - r * 0.9f, hc.X + r * 0.35f, hc.Y - r * 0.62f), shine);
                break;
            }
            case Hair.Cap:
            case Hair.CapBack:
            {
                var back = L.Hair == Hair.CapBack;
                using var dome = new SKPath();
                dome.AddArc(new SKRect(hc.X - r * 1.04f, hc.Y - r * 1.12f, hc.X + r * 1.04f, hc.Y + r * 0.9f), 180, 180); dome.Close();
                // The brim is 1.35 r long either way: from 0.4 r to 1.75 r in front, or the same
                // stretch behind for CapBack. It is painted before the dome, which covers its
                // inner end.
                var bx = back ? hc.X - r * 1.75f : hc.X + r * 0.4f;
                using var brim = RRect(bx, hc.Y - r * 0.22f, bx + r * 1.35f, hc.Y, 6);
                Shape(c, brim, Shade(L.HatColor, -0.15f), 4, shadow: false, gloss: false);
                Shape(c, dome, L.HatColor, 4.5f, shadow: false);
                using var btn = Fill(Shade(L.HatColor, -0.3f)); c.DrawCircle(hc.X, hc.Y - r * 1.1f, 4, btn);
                break;
            }
            case Hair.Hood:
            {
                using var rim = Stroke(Shade(L.HatColor, -0.3f), 5);
                // The hood's bulk is already behind the skull, so only its rim and string remain
                // to be drawn in front.
                c.DrawArc(new SKRect(hc.X - r * 1.2f, hc.Y - r * 1.25f, hc.X + r * 1.15f, hc.Y + r * 1.1f), 200, 170, false, rim);
                using var str = Stroke(Hex("F4F4F4"), 3); c.DrawLine(hc.X + r * 0.5f, hc.Y + r * 0.95f, hc.X + r * 0.55f, hc.Y + r * 1.5f, str);
                break;
            }
            case Hair.Ushanka:
            {
                using var top = new SKPath();
                top.AddArc(new SKRect(hc.X - r * 1.08f, hc.Y - r * 1.3f, hc.X + r * 1.02f, hc.Y + r * 0.5f), 180, 180); top.Close();
                Shape(c, top, L.HatColor, 4.5f, shadow: false);
                // The lighter fur band covers the straight lower edge of the dome.
                using var fur = RRect(hc.X - r * 1.15f, hc.Y - r * 0.5f, hc.X + r * 1.05f, hc.Y - r * 0.18f, 8);
                Shape(c, fur, Shade(L.HatColor, 0.35f), 4, shadow: false, gloss: false);
                break;
            }
            case Hair.FlatCap:
            {
                using var cap = new SKPath();
                cap.MoveTo(hc.X - r * 1.05f, hc.Y - r * 0.35f); cap.CubicTo(hc.X - r * 1.0f, hc.Y - r * 1.35f, hc.X + r * 0.7f, hc.Y - r * 1.25f, hc.X + r * 1.5f, hc.Y - r * 0.45f);
                cap.LineTo(hc.X + r * 1.4f, hc.Y - r * 0.28f); cap.LineTo(hc.X - r * 1.05f, hc.Y - r * 0.22f); cap.Close();
                Shape(c, cap, L.HatColor, 4.5f, shadow: false);
                using var check = Stroke(Shade(L.HatColor, -0.25f), 2);
                // Five slanted lines, spread from -0.7 r to 0.7 r.
                for (var k = -2; k <= 2; k++) c.DrawLine(hc.X + k * r * 0.35f, hc.Y - r * 1.05f, hc.X + k * r * 0.35f + 6, hc.Y - r * 0.3f, check);
                break;
            }
            case Hair.Fedora:
            {
                using var brim = RRect(hc.X - r * 1.35f, hc.Y - r * 0.62f, hc.X + r * 1.45f, hc.Y - r * 0.38f, 6);
                Shape(c, brim, L.HatColor, 4, shadow: false, gloss: false);
                // Painted after the brim to cover its middle. The hatband's 1.75 r is the crown's
                // full width, 0.85 r behind plus 0.9 r in front, so the two change together.
                using var crown = RRect(hc.X - r * 0.85f, hc.Y - r * 1.45f, hc.X + r * 0.9f, hc.Y - r * 0.5f, 10);
                Shape(c, crown, L.HatColor, 4.5f, shadow: false);
                using var band = Fill(Hex("8A2A2A")); c.DrawRect(hc.X - r * 0.85f, hc.Y - r * 0.8f, r * 1.75f, r * 0.2f, band);
                break;
            }
        }
    }

    static void Death(SKCanvas c, Look L, bool enemy)
    {
        // draw the limp figure upright, then lay it on its back along the ground
        using var tmp = SpriteWriter.Render(W * 2, H * 2, cc =>
        {
            // The hip goes to the centre of a canvas twice the usual size, which gives the
            // unscaled figure room all round. Body is called without Draw, whose ground shadow
            // would count in the bounds measured below.
            cc.Translate(W, H);
            Body(cc, L, Limp, Solve(L, Limp), "Death");
        });
        // Measured from the pixels, because outlines, hair and props reach past the joints.
        var box = Bounds(tmp);
        using (var sh = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 70), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 5) })
            c.DrawOval(new SKRect(HipX - 130, Ground - 14, HipX + 130, Ground + 4), sh);
        // The standing height becomes the length along the ground, so it is held against the
        // canvas width less 16 px. A figure that already fits is not enlarged.
        var scale = Math.Min(1f, (W - 16f) / box.Height);
        c.Save();
        c.Translate(W / 2f, Ground);
        c.Scale(scale);
        // The turn sends (x, y) to (y, -x), so the head ends up on the left and the figure's front
        // faces up. The shift below puts the left edge and the middle height at 0 first, which
        // rests the back on Ground and centres the body.
        c.RotateDegrees(-90);
        // after the turn the figure's back (its left side) lies on the ground line
        c.Translate(-box.Left, -box.MidY);
        c.DrawBitmap(tmp, 0, 0);
        c.Restore();
        // stars over the knocked-out fighter
        var head = new SKPoint(W / 2f - box.Height * scale * 0.42f, Ground - box.Width * scale * 0.8f);
        // The offsets start from an estimate of the head's place: 0.42 of the lying length left of
        // the centre and 0.8 of its thickness above the ground.
        foreach (var (dx, dy, s) in new[] { (-18f, -8f, 9f), (10f, -22f, 11f), (30f, -6f, 8f) })
        {
            using var st = Star(head.X + dx, head.Y + dy, s, s * 0.45f);
            Shape(c, st, Hex("FFD23F"), 3, shadow: false);
        }
    }

    /// <summary>
    /// Finds the smallest rectangle around the visible pixels. Right and bottom lie one past the
    /// last pixel, so Width and Height are true counts. A bitmap with nothing visible gives an
    /// inverted rectangle, left at Width and right at 1, so something must have been drawn.
    /// </summary>
    static SKRectI Bounds(SKBitmap bmp)
    {
        int minX = bmp.Width, minY = bmp.Height, maxX = 0, maxY = 0;
        // Read once, as the property builds an array of the whole bitmap on each access.
        var px = bmp.Pixels;
        // Alpha of 8 or less is passed over, so faint smoothed edges do not widen the box.
        for (var y = 0; y < bmp.Height; y++)
            for (var x = 0; x < bmp.Width; x++)
                if (px[y * bmp.Width + x].Alpha > 8) { if (x < minX) minX = x; if (x > maxX) maxX = x; if (y < minY) minY = y; if (y > maxY) maxY = y; }
        return new SKRectI(minX, minY, maxX + 1, maxY + 1);
    }

    /// <summary>A head-and-shoulders portrait for the level buttons and enemy icons.</summary>
    static void Portrait(SKCanvas c, Look L)
    {
        // One disc serves as background, as clip for the figure and as rim.
        using var bg = Circle(64, 64, 58);
        Shape(c, bg, Shade(L.Shirt, 0.1f), 5, light: 0.4f, dark: -0.45f);
        c.Save();
        c.ClipPath(bg, SKClipOperation.Intersect, true);
        // Only torso and head are painted, so the zeroed arms never show. The lean has to match
        // Idle's, since Torso and Head read it again from the pose they are given.
        var j = Solve(L, Idle with { FrontUpper = 0, BackUpper = 0, FrontFore = 0, BackFore = 0 });
        c.Translate(64, 58);
        // Brings each head to a radius of 36 with its centre at (64, 58): a HeadR of 27 is
        // enlarged by about 1.33, one of 36 stays as it is.
        c.Scale(36f / L.HeadR);
        c.Translate(-j.HeadC.X, -j.HeadC.Y);
        Torso(c, L, Idle, j);
        Head(c, L, Idle with { Face = Face.Angry }, j);
        c.Restore();
        // Drawn again after Restore, because the shoulders have covered the inner half of the rim.
        using (var o = Stroke(Ink, 5)) c.DrawPath(bg, o);
    }
}
