namespace Antline;

/// <summary>
/// Checks a read level as a whole: every gameplay object on the track and before the finish, the
/// finish between the leader and the nest, the nest on the track, decorations on the table. The
/// field checks of <see cref="LevelFileReader"/> have already passed.
/// </summary>
public static class LevelValidator
{
    /// <summary>How far the table reaches beyond each side of the track; decorations and hints may stand there.</summary>
    public const float TableMargin = 2.5f;

    /// <summary>Room the leader needs between its start and the finish.</summary>
    public const float MinRun = 10f;

    /// <summary>Least distance from the finish line to the nest, so the hill stays clear of the line.</summary>
    public const float NestClearance = 3f;

    /// <summary>All faults of <paramref name="level"/>, with their JSON paths.</summary>
    public static List<LevelError> Validate(LevelFile level)
    {
        var errors = new List<LevelError>();
        Validate(level, errors);
        return errors;
    }

    public static void Validate(LevelFile level, List<LevelError> errors)
    {
        var track = level.Track;
        float half = track.HalfWidth;
        float finishZ = level.Finish.Z;

        void Fault(string path, string reason) => errors.Add(new LevelError(path, reason));

        // A gameplay object: on the cloth, and before the finish band.
        void OnTrack(string path, float x, float z)
        {
            if (MathF.Abs(x) > half)
                Fault(path + ".x", $"is off the track: {Show(x)} is outside -{Show(half)} to {Show(half)} (track width {Show(track.Width)})");
            if (z < 0f)
                Fault(path + ".z", $"is off the track: {Show(z)} is before its start at 0");
            else if (z >= finishZ)
                Fault(path + ".z", $"lies at or past the finish: {Show(z)} is not before finish.z {Show(finishZ)}");
        }

        // A decoration or a hint: anywhere on the table, which is wider than the track.
        void OnTable(string path, float x, float z, float halfSize = 0f)
        {
            float reach = half + TableMargin;
            if (MathF.Abs(x) + halfSize > reach)
                Fault(path + ".x", $"is off the table: {Show(x)} reaches outside -{Show(reach)} to {Show(reach)}");
            if (z < -TableMargin || z > track.Length + TableMargin)
                Fault(path + ".z", $"is off the table: {Show(z)} is outside {Show(-TableMargin)} to {Show(track.Length + TableMargin)}");
        }

        var leader = level.Leader;
        OnTrack("leader", leader.X, leader.Z);
        if (leader.Z >= 0f && finishZ - leader.Z < MinRun && leader.Z < finishZ)
            Fault("finish.z", $"leaves the leader too short a run: {Show(finishZ - leader.Z)} from its start, at least {Show(MinRun)} is needed");

        var nest = level.Nest;
        if (finishZ <= 0f)
            Fault("finish.z", $"must lie ahead of the start, at a positive z, not {Show(finishZ)}");
        if (finishZ > track.Length - NestClearance)
            Fault("finish.z", $"leaves no room for the nest: {Show(finishZ)} is past {Show(track.Length - NestClearance)}, {Show(NestClearance)} before the end of the track");
        if (MathF.Abs(nest.X) > half)
            Fault("nest.x", $"is off the track: {Show(nest.X)} is outside -{Show(half)} to {Show(half)}");
        if (nest.Z < finishZ + NestClearance)
            Fault("nest.z", $"must lie at least {Show(NestClearance)} past the finish (at {Show(finishZ + NestClearance)} or more), not at {Show(nest.Z)}");
        else if (nest.Z > track.Length)
            Fault("nest.z", $"is off the track: {Show(nest.Z)} is past its end at {Show(track.Length)}");

        for (int i = 0; i < level.Ants.Count; i++) OnTrack($"ants[{i}]", level.Ants[i].X, level.Ants[i].Z);
        for (int i = 0; i < level.Food.Count; i++)
            OnTrack($"food[{i}]", level.Food[i].X, level.Food[i].Z);
        for (int i = 0; i < level.Obstacles.Count; i++)
        {
            var o = level.Obstacles[i];
            OnTrack($"obstacles[{i}]", o.X, o.Z);
            // A knife, swatter or spray reaches toward the other side; standing on the wrong side it reaches off the track.
            if (o.Kind != ObstacleTypeEnum.Hand && (o.OnRight ? o.X < 0f : o.X > 0f))
                Fault($"obstacles[{i}].onRight", $"a {o.Kind} at x {Show(o.X)} stands on the {(o.X > 0f ? "right" : "left")} and must have onRight {(o.X > 0f ? "true" : "false")}, or it reaches off the track");
        }
        for (int i = 0; i < level.Coins.Count; i++) OnTrack($"coins[{i}]", level.Coins[i].X, level.Coins[i].Z);
        for (int i = 0; i < level.Hints.Count; i++) OnTable($"hints[{i}]", level.Hints[i].X, level.Hints[i].Z);
        for (int i = 0; i < level.Decorations.Count; i++)
        {
            var d = level.Decorations[i];
            var path = $"decorations[{i}]";
            if (d.Kind == DecorationKind.Target)
            {
                // The sheet stands across the run, so it must fit on the cloth where the crowd passes.
                if (MathF.Abs(d.X) + d.Width * 0.5f > half)
                    Fault(path + ".width", $"the target reaches off the track: x {Show(d.X)} ± {Show(d.Width * 0.5f)} is outside -{Show(half)} to {Show(half)}");
                if (d.Z < 0f || d.Z >= finishZ)
                    Fault(path + ".z", $"a target stands on the run, before the finish: {Show(d.Z)} is outside 0 to {Show(finishZ)}");
            }
            else OnTable(path, d.X, d.Z);
        }

        // Each star asks for more than the one before, and no more than the level can give (a
        // level without a single ant to bring home is only ever won with one star).
        var stars = level.Stars;
        int most = level.MostAnts;
        if (stars.Three <= stars.Two)
            Fault("stars.three", $"must ask for more ants than stars.two ({stars.Two}), not {stars.Three}");
        else if (stars.Three > most && most > 0)
            Fault("stars.three", $"asks for {stars.Three} ants home, more than the level can breed ({most}: its ants and every food's eatCount)");
    }

    private static string Show(float v) => LevelFileFields.Show(v);
}
