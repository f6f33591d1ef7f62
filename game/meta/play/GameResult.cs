/*
 * Takes a snapshot of the last run, the balance and the ad counts, then writes it as flat keys
 * into a JSON object the caller owns. Capture reads the session's recorder and the live
 * controller, either of which may be missing, and WriteTo needs only the record's own values.
 */
using System.Text.Json.Nodes;
using Game.Core;

namespace Game.Meta.Play;

/// <summary>What the report says about the game at exit: the last run's result and the balance.</summary>
public sealed record GameResult(bool RunFinished, uint Score, uint Stars, AccuracyData Accuracy, uint? Currency, double JudgementErrorMs, int GradedTaps,
    int HitPoints, int TapEvents, IReadOnlyList<double> TapErrorsMs, int AdsShown = 0, int RewardsGranted = 0)
{
    /// <summary>The difficulty the run played; null for a song with only its one chart.</summary>
    public string? Difficulty { get; init; }

    public static GameResult Capture(GameSession session)
    {
        var recorder = session.Recorder;
        var controller = CrosshairGameController.Instance;
        // A missing recorder compares as not true, so it takes the same branch as an unfinished
        // run: the controller's live accuracy, or an empty one without a controller.
        var accuracy = recorder?.Finished == true ? recorder.Accuracy : controller?.CurrentAccuracy ?? new AccuracyData();
        // Hit points and tap events come from the controller whenever it holds a song, even after
        // a finish; the recorder is their fallback. ToList copies the tap errors, so taps recorded
        // later don't change the result.
        return new GameResult(
            recorder?.Finished ?? false,
            recorder?.Finished == true ? recorder.Score : controller?.CurrentScore ?? 0,
            recorder?.Stars ?? 0,
            accuracy,
            GameDataHandler.Instance?.Currency,
            recorder?.JudgementErrorMs ?? 0,
            recorder?.GradedTaps ?? 0,
            controller?.CurrentSong != null ? controller.CurrentHitPoints : recorder?.HitPoints ?? 0,
            controller?.CurrentSong != null ? controller.ObstaclesInLevelCount : recorder?.TapEvents ?? 0,
            recorder?.TapErrorsMs.ToList() ?? [],
            session.Ads?.AdsShown ?? 0,
            session.Ads?.RewardsGranted ?? 0) { Difficulty = controller?.CurrentSong?.Difficulty ?? recorder?.Difficulty };
    }

    public void WriteTo(JsonObject json)
    {
        json["runFinished"] = RunFinished;
        json["score"] = Score;
        json["stars"] = Stars;
        json["perfect"] = Accuracy.PerfectHits;
        json["great"] = Accuracy.GreatHits;
        json["good"] = Accuracy.GoodHits;
        json["misses"] = Accuracy.Misses;
        // A null balance still writes the key, with a JSON null.
        json["currency"] = Currency;
        json["judgementErrorMs"] = Math.Round(JudgementErrorMs, 3);
        json["gradedTaps"] = GradedTaps;
        json["hitpoints"] = HitPoints;
        json["tapEvents"] = TapEvents;
        json["tapErrorsMs"] = new JsonArray(TapErrorsMs.Select(e => (JsonNode?)JsonValue.Create(Math.Round(e, 3))).ToArray());
        json["adsShown"] = AdsShown;
        json["rewardsGranted"] = RewardsGranted;
        // Unlike the balance, a null difficulty leaves its key out.
        if (Difficulty != null) json["difficulty"] = Difficulty;
    }
}
