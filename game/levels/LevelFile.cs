using Engine;

namespace Antline;

/// <summary>
/// One level as read from its JSON file (see content/levels/README.md). Positions are on the
/// table top: x across the run (0 is the middle of the track), z along it (the run goes toward +z
/// from z = 0). Everything here has been checked by <see cref="LevelFileReader"/> and
/// <see cref="LevelValidator"/> before a builder sees it.
/// </summary>
public sealed class LevelFile
{
    public const int CurrentVersion = 1;

    public int Version = CurrentVersion;
    public string Name = "";

    /// <summary>What the level asks of the player that no level before it did; empty for none.</summary>
    public string Pattern = "";
    public TrackSpec Track = new();
    public LeaderSpec Leader = new();
    public List<HintSpec> Hints = new();
    public List<AntSpec> Ants = new();
    public List<FoodSpec> Food = new();
    public List<ObstacleSpec> Obstacles = new();
    public List<CoinSpec> Coins = new();
    public List<DecorationSpec> Decorations = new();
    public FinishSpec Finish = new();
    public NestSpec Nest = new();
    public StarsSpec Stars = new();

    /// <summary>The most ants the level can bring home: those placed in it and every food's births.</summary>
    public int MostAnts
    {
        get
        {
            long most = Ants.Count;
            foreach (var f in Food) most += f.EatCount;
            return (int)Math.Min(most, int.MaxValue);
        }
    }
}

/// <summary>
/// How many ants home earn the second and the third star (a win earns the first). Ants born of
/// the pre-finish feast do not count: see <see cref="StarRating"/>.
/// </summary>
public sealed class StarsSpec
{
    public int Two;
    public int Three;
}

/// <summary>The board the crowd runs on and how the table around it looks.</summary>
public sealed class TrackSpec
{
    /// <summary>Length of the track along z, from z = 0.</summary>
    public float Length;

    /// <summary>Width of the track across x; the crowd stays within ±Width / 2.</summary>
    public float Width;

    public TrackLook Look = new();

    public float HalfWidth => Width * 0.5f;
}

/// <summary>The kitchen-table colours of a level.</summary>
public sealed class TrackLook
{
    public static readonly Color DefaultTable = Color.FromBytes(0xC8, 0x8F, 0x5A);
    public static readonly Color DefaultEdge = Color.FromBytes(0x8A, 0x55, 0x2E);
    public static readonly Color DefaultCloth = Color.FromBytes(0xE8, 0x4A, 0x3F);
    public static readonly Color DefaultChecks = Color.FromBytes(0xFA, 0xF4, 0xEA);
    public static readonly Color DefaultBackground = Color.FromBytes(0xA8, 0xD8, 0xF0);

    /// <summary>The wooden table top around the track.</summary>
    public Color Table = DefaultTable;

    /// <summary>The raised rims along both sides of the track.</summary>
    public Color Edge = DefaultEdge;

    /// <summary>The cloth the crowd runs on, checked with <see cref="Checks"/>.</summary>
    public Color Cloth = DefaultCloth;

    /// <summary>The second colour of the checks; the same as <see cref="Cloth"/> gives a plain cloth.</summary>
    public Color Checks = DefaultChecks;

    /// <summary>Side length of one check square.</summary>
    public float CheckSize = 1f;

    /// <summary>The colour behind the table (the camera's clear colour).</summary>
    public Color Background = DefaultBackground;
}

/// <summary>The crowd's leader at the start of the level.</summary>
public sealed class LeaderSpec
{
    public float X;
    public float Z;

    /// <summary>Cruising speed in world units per second (the leader's <c>moveSpeed</c>).</summary>
    public float MoveSpeed;
}

/// <summary>How a hint shows what to do, besides its text.</summary>
public enum HintGesture
{
    None,
    /// <summary>A finger dragging left and right: the hint is about steering.</summary>
    Drag,
}

/// <summary>
/// A short teaching text, shown on the screen while the leader runs through the part of the track
/// it explains (from a little before <see cref="Z"/> until just after it).
/// </summary>
public sealed class HintSpec
{
    /// <summary>Where on the track it belongs (kept for the file; the text shows on the screen).</summary>
    public float X;
    public float Z;
    public string Text = "";
    public HintGesture Gesture;
}

/// <summary>An ant placed in the level; it joins the crowd from the start.</summary>
public sealed class AntSpec
{
    public float X;
    public float Z;
}

/// <summary>A food item.</summary>
public sealed class FoodSpec
{
    public FoodKind Kind;
    public float X;
    public float Z;

    /// <summary>Visible pieces; one body-second of eating takes one piece.</summary>
    public int Pieces;

    /// <summary>Ants born when the food is eaten up (its label reads "+eatCount").</summary>
    public int EatCount;

    /// <summary>Tint of the food and of its bite crumbs; null keeps the kind's own colours.</summary>
    public Color? Color;

    /// <summary>The rod-candy variant: the food stands on a stick that falls when it is eaten up.</summary>
    public bool RodCandy;
}

/// <summary>A hazard on the track.</summary>
public sealed class ObstacleSpec
{
    public ObstacleTypeEnum Kind;
    public float X;
    public float Z;

    /// <summary>Stands on the right side of the track; mirrors the knife's and the fly swatter's swing.</summary>
    public bool OnRight;

    /// <summary>A fixed pause between cycles (a spray's on and off spell), seconds; null: drawn at random as usual.</summary>
    public float? Pause;

    /// <summary>Extra seconds before the first cycle, so neighbours can be set out of step.</summary>
    public float Offset;
}

/// <summary>A gold coin lying on the track.</summary>
public sealed class CoinSpec
{
    public float X;
    public float Z;
    public int Value;
}

/// <summary>What a decoration is.</summary>
public enum DecorationKind
{
    /// <summary>A soft sheet standing across the track that dents where the leader pushes through it.</summary>
    Target,

    /// <summary>An animated hand resting on the table, switching poses.</summary>
    Hand,

    /// <summary>A table prop (a cup, a jar...) that may pulse and may shake.</summary>
    Prop,
}

/// <summary>The table props a decoration can be.</summary>
public enum PropKind
{
    Cup,
    Jar,
    SaltShaker,
    Plate,
    Teapot,
}

/// <summary>A decoration: no gameplay, only looks.</summary>
public sealed class DecorationSpec
{
    public DecorationKind Kind;
    public float X;
    public float Z;

    /// <summary>Turn about the vertical axis, degrees.</summary>
    public float Yaw;

    // Target
    public float Width;
    public float Height;
    public float Power;

    // Prop
    public PropKind Prop;
    public Color? Color;
    public float Scale = 1f;

    /// <summary>Pulsing of the prop's scale; null: the prop does not pulse.</summary>
    public ScaleUpDownSpec? ScaleUpDown;

    /// <summary>The prop shakes when the level starts up.</summary>
    public bool Shake;
}

/// <summary>The pulsing of a prop, with the same meaning as the <c>ScaleUpDown</c> behaviour's fields.</summary>
public sealed class ScaleUpDownSpec
{
    public int NumberOfLoops = 1;
    public float EndScaleValue = 1.1f;
    public float Duration = 1f;
}

/// <summary>The finish volume: a thin band across the whole track.</summary>
public sealed class FinishSpec
{
    /// <summary>Where the band lies along z.</summary>
    public float Z;
}

/// <summary>The nest at the end of the track, with its lift.</summary>
public sealed class NestSpec
{
    public float X;
    public float Z;
}
