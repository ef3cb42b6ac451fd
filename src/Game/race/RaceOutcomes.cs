using System.Globalization;
using Kartal.Game.State.Replays;

namespace Kartal.Game.Race;

/// <summary>What a race has given so far: the player's place as shown, the clock, the player's lap, every kart's pose.</summary>
public static class RaceOutcomes
{
    public static RaceOutcome Of(GeriSayim race)
    {
        int place = int.TryParse(race.txtPos?.Text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) ? p : 0;
        var poses = new List<KartPose>(race.CarEngine.Length + 1);
        if (race.bizimAraba is { } player) poses.Add(new KartPose(player.Transform.Position, player.Transform.Rotation));
        foreach (var ai in race.CarEngine) poses.Add(new KartPose(ai.Transform.Position, ai.Transform.Rotation));
        return new RaceOutcome(place, race.t, race.bizimAraba?.turCount ?? 0, poses);
    }
}
