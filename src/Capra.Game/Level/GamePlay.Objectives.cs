using System.Globalization;
using Capra.Game.Core;

namespace Capra.Game.Level;

// Objectives, hits and score: what a struck tag counts for, how score is added and doubled, the
// objective counters and icons, and the coin total stored at completion.
public sealed partial class GamePlay
{
    /// <summary>One objective of a level: a count of struck people, cars or goats, or a score.</summary>
    public sealed class LevelObjective
    {
        /// <summary>Shown in the reward prompt: "People", "Cars", "Goats" or "Coins".</summary>
        public string name = "";

        /// <summary>What it counts: "Person", "Car", "Goat" or "Coin".</summary>
        public string tagToTrack = "";

        public int requiredCount;

        /// <summary>Never exceeds <see cref="requiredCount"/>.</summary>
        public int currentCount;

        public LevelObjective()
        {
        }

        public LevelObjective(string name, string tagToTrack, int requiredCount)
        {
            this.name = name;
            this.tagToTrack = tagToTrack;
            this.requiredCount = requiredCount;
        }

        public bool IsMet => currentCount >= requiredCount;

        public override string ToString() => $"{name} ({tagToTrack}) {currentCount}/{requiredCount}";
    }

    private int shownScore = int.MinValue;
    private int shownTotal = int.MinValue;

    /// <summary>
    /// Each level's objectives, in the order they are added: the one place their counts are
    /// written (the level plans, and so the instruction pages, read them from here).
    /// </summary>
    private static readonly (string Name, string Tag, int Required)[][] ObjectivesByLevel =
    [
        [("People", Tags.Person, 2)],
        [("People", Tags.Person, 3), ("Cars", Tags.Car, 2), ("Coins", Tags.Coin, 50)],
        [("People", Tags.Person, 8), ("Cars", Tags.Car, 6), ("Coins", Tags.Coin, 150)],
        [("People", Tags.Person, 5), ("Cars", Tags.Car, 3), ("Goats", Tags.Goat, 2), ("Coins", Tags.Coin, 200)],
        [("People", Tags.Person, 30), ("Coins", Tags.Coin, 500), ("Cars", Tags.Car, 25)],
    ];

    /// <summary>The objectives of a level in the order they are added; none for a number that is no level.</summary>
    public static IReadOnlyList<(string Name, string Tag, int Required)> ObjectivesOf(int level) =>
        level >= 0 && level < ObjectivesByLevel.Length ? ObjectivesByLevel[level] : [];

    private void AddLevelObjectives()
    {
        foreach (var (name, tag, required) in ObjectivesOf(levelno)) AddObjective(name, tag, required);
    }

    private void AddObjective(string name, string tag, int required) => levelObjectives.Add(new LevelObjective(name, tag, required));

    /// <summary>A struck object reports here: its hit sound plays and it counts for the first short objective of its kind.</summary>
    public void RegisterObjectiveHit(SceneObject hitObject)
    {
        if (hitObject is null) return;
        string tag = hitObject.Tag;
        PlayHitSoundByTag(tag);

        bool person = tag is Tags.Female or Tags.Male;
        if (person && hitObject.GetComponent<TargetMarker>() is null) return; // scenery

        string key = person ? Tags.Person : tag;
        var objective = levelObjectives.Find(o => o.tagToTrack == key && o.currentCount < o.requiredCount);
        if (objective is not null)
        {
            objective.currentCount++;
            UpdateObjectiveUI();
            CheckPoliceDispatch(key);
            if (AreAllObjectivesCompleted()) CompleteLevel();
        }

        if (tag == Tags.PoliceCar && IsFrontCollision(hitObject)) ActivateDoubleCoin();
    }

    /// <summary>Plays the hit sound of a struck tag from its start; other tags are silent.</summary>
    public void PlayHitSoundByTag(string hitTag)
    {
        var source = hitTag switch
        {
            Tags.Female => FemaleHiSound,
            Tags.Male => MaleHitSound,
            Tags.Car or Tags.PoliceCar => carHitSound,
            Tags.HeavyObject => HeaveyObjSound,
            Tags.Box => BoxHitSound,
            Tags.Goat => GoatHitSound,
            _ => null,
        };
        Play(source);
    }

    /// <summary>Adds score (doubled while double score runs); the coin objective follows it.</summary>
    public void AddScore(int points)
    {
        currentScore = Saturated(currentScore + (doubleCoinActive ? 2L * points : points));
        UpdateScoreUI();
        if (scorParticals is not null)
        {
            scorParticals.SetActive(true);
            if (CanRun) StartRoutine(Particles());
        }
        CheckCoinObjectiveProgress();
    }

    /// <summary>The score effect goes off 2.5 s of play after a score; the first routine to end switches it off.</summary>
    public IEnumerator<Wait> Particles()
    {
        yield return Wait.Seconds(2.5);
        scorParticals?.SetActive(false);
    }

    public void CheckCoinObjectiveProgress()
    {
        var coins = levelObjectives.Find(o => o.tagToTrack == Tags.Coin);
        if (coins is null || coins.currentCount >= coins.requiredCount) return;
        coins.currentCount = Math.Min(currentScore, coins.requiredCount);
        UpdateObjectiveUI();
        if (AreAllObjectivesCompleted()) CompleteLevel();
    }

    /// <summary>True when every objective is met (and for a level without objectives).</summary>
    public bool AreAllObjectivesCompleted() => levelObjectives.TrueForAll(o => o.currentCount >= o.requiredCount);

    /// <summary>Score counts double for <see cref="doubleCoinDuration"/> seconds of play; a further head-on hit restarts the time.</summary>
    public void ActivateDoubleCoin()
    {
        doubleCoinActive = true;
        doubleCoinTimer = doubleCoinDuration;
        DoubleCoinBadge?.SetActive(true);
        DebugLog.Info("Double coins active!");
    }

    internal void UpdateDoubleCoinTimer()
    {
        if (!doubleCoinActive) return;
        doubleCoinTimer -= Time.DeltaTime;
        if (doubleCoinTimer > 0) return;
        doubleCoinActive = false;
        DoubleCoinBadge?.SetActive(false);
        DebugLog.Info("Double Coin Deactivated!");
    }

    /// <summary>Only the counters of this level's objectives are shown.</summary>
    public void UpdateObjectiveTextVisibility()
    {
        foreach (var counter in objectiveTexts.Values) counter.SceneObject.SetActive(false);
        foreach (var objective in levelObjectives)
            if (objectiveTexts.TryGetValue(objective.tagToTrack, out var counter)) counter.SceneObject.SetActive(true);
    }

    public void UpdateObjectiveImageVisibility()
    {
        foreach (var icon in objectiveImages.Values) icon.SceneObject.SetActive(false);
        foreach (var objective in levelObjectives)
            if (objectiveImages.TryGetValue(objective.tagToTrack, out var icon)) icon.SceneObject.SetActive(true);
    }

    /// <summary>Each counter shows "current/required": white nothing yet, green progress, red what is still required.</summary>
    public void UpdateObjectiveUI()
    {
        foreach (var objective in levelObjectives)
        {
            if (!objectiveTexts.TryGetValue(objective.tagToTrack, out var counter)) continue;
            int current = objective.currentCount, required = objective.requiredCount;
            string currentColour = current <= 0 && current < required ? "white" : "green";
            string requiredColour = current < required ? "red" : "green";
            counter.Value = string.Format(CultureInfo.InvariantCulture, "<color={0}>{1}</color>/<color={2}>{3}</color>", currentColour, current, requiredColour, required);
        }
    }

    /// <summary>The run's score and the stored coin total; labels change only when their number does.</summary>
    public void UpdateScoreUI()
    {
        if (levelscore is not null && shownScore != currentScore)
        {
            shownScore = currentScore;
            levelscore.Value = currentScore.ToString(CultureInfo.InvariantCulture);
        }
        int total = Prefs.GetInt(PrefKeys.LevelScore, 0);
        if (levelCompltescore is not null && shownTotal != total)
        {
            shownTotal = total;
            levelCompltescore.Value = total.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Stores the coin total: the old total, the level's completion bonus and this run's score.</summary>
    public void ScoreCalculate()
    {
        DebugLog.Info("call score culculate");
        var root = levelno >= 0 && levelno < currentlevel.Length ? currentlevel[levelno] : null;
        var bonus = root?.GetComponent<LevelScore>();
        if (bonus is null)
        {
            DebugLog.Error($"GamePlay: the root of level {levelno} carries no LevelScore; the coin total is not changed.");
            return;
        }
        Prefs.SetInt(PrefKeys.LevelScore, Saturated((long)Prefs.GetInt(PrefKeys.LevelScore, 0) + bonus.levelscore + currentScore));
    }

    // A total near the limit stays at the limit: wrapping would turn a rich player's coins negative.
    private static int Saturated(long sum) => (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
}
