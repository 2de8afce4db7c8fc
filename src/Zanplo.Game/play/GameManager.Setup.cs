using System.Collections;
using System.Numerics;
using Zanplo.Engine.Physics;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.Timing;
using Zanplo.Game.Board;
using Zanplo.Game.Play.Settings;
using Zanplo.Game.Screens.Texts;

namespace Zanplo.Game.Play;

// Level setup: in the frame after it was asked for, clears the board, generates the level from
// its seed and index, drops the twins one pair per frame, labels the level and starts the countdown.
public sealed partial class GameManager
{
    public const string SpawnPointsName = "FirstLevelPositions";

    private readonly List<int> _kinds = [];
    private readonly List<SceneObject> _spawnPool = [];

    // Objects dropped by a setup that have not reached their first frame, so are not in
    // allObjects yet; a new setup clears them with the rest.
    private readonly List<SceneObject> _unregistered = [];

    public IEnumerator CreateObjects(int seed)
    {
        // The setup itself waits for the next frame's routines, after that frame's physics step:
        // the level then begins at the same point of a frame whether a button, a key or the scene's
        // start asked for it, and its first frame is the first of its replay.
        yield return null;
        StartLevelState();
        ClearBoard();
        // The last level's objects are gone at the end of that frame; the next one fills a physics
        // world made afresh and draws from the level's seed, so it plays as it would played alone.
        yield return null;
        Runtime.GetSystem<PhysicsWorld>()?.Renew();
        Runtime.Random.Reseed(seed);
        var pairs = SizeLevel(out var kinds);
        ChooseKinds(pairs, kinds);
        CollectSpawnPoints();

        foreach (var kind in _kinds)
        {
            SpawnObject(kind);
            yield return Wait.Seconds(0.01f);
            SpawnObject(kind);
        }

        LabelLevel();
        UpdateTimeUI();
        StartTimer(SecondDownName, 1f, 1f, SecondDown);

        if (PlayedLevelIndex == 0)
            tutorial?.SetActive(!StoredSettings.Tutorial.IsStored(Store));
    }

    /// <summary>Takes the left level off the board: its setup stops and its objects go, without counting as a win.</summary>
    public void ClearLevel()
    {
        StopRoutine(_setup);
        _setup = null;
        remainingTime = 0;
        ClearBoard();
    }

    private void StartLevelState()
    {
        isPlaying = true;
        lastNotedTime = Time.Time;
        shuffle.Reset();
        hint.Reset();
        totalStars = StoredSettings.TotalStars.Read(Store);
    }

    // Deletes the last level's objects, those still on their way to their first frame included.
    private void ClearBoard()
    {
        while (allObjects.Count > 0)
        {
            var first = allObjects[0];
            first.Destroy();
            // Destroy takes the object out of the list; never spin on one that stayed.
            if (allObjects.Count > 0 && allObjects[0] == first)
                allObjects.RemoveAt(0);
        }
        foreach (var pending in _unregistered)
        {
            if (pending.IsDestroyed)
                continue;
            // Switched off first, so that it never starts and registers.
            pending.SetActive(false);
            Runtime.Destroy(pending);
        }
        _unregistered.Clear();
        currentStars = 0;
    }

    // Draws the number of objects from the level's row (free mode draws again from its own row),
    // sets the level's time and returns the number of pairs; kinds is how many kinds may appear.
    private int SizeLevel(out int kinds)
    {
        var level = PlayedLevelIndex;
        var row = LevelTable.RowFor(level);
        var objects = Random.Range(row.MinObjects, row.MaxObjects + 1);
        kinds = row.Kinds;
        if (_isFreeMode)
        {
            objects = Random.Range(LevelTable.FreeMode.MinObjects, LevelTable.FreeMode.MaxObjects + 1);
            kinds = LevelTable.FreeMode.Kinds;
        }
        var pairs = objects / 2;
        totalTime = RelaxedTimes.Scale(LevelTable.TimeFor(level, pairs), _relaxedTime);
        remainingTime = totalTime;
        if (timeProgress is not null)
            timeProgress.FillAmount = 1;
        return pairs;
    }

    // One pair per kind, the kinds distinct and drawn at random.
    private void ChooseKinds(int pairs, int kinds)
    {
        _kinds.Clear();
        kinds = Math.Min(kinds, objectTemplates.Length);
        pairs = Math.Min(pairs, kinds);
        while (_kinds.Count < pairs)
        {
            var kind = Random.Range(0, kinds);
            if (!_kinds.Contains(kind))
                _kinds.Add(kind);
        }
    }

    private void CollectSpawnPoints()
    {
        _spawnPool.Clear();
        if (Runtime.FindObject(SpawnPointsName) is not { } points)
            return;
        foreach (var p in points.Descendants())
        {
            if (p.ActiveInHierarchy)
                _spawnPool.Add(p);
        }
    }

    private void LabelLevel()
    {
        if (_isFreeMode)
        {
            var locale = Runtime.Localization.SelectedLocale;
            Runtime.Localization.GetLocalizedStringAsync(GameStrings.Table, GameStrings.FreeMode, text =>
            {
                if (playLevelLabel is not null)
                    GameText.Bind(playLevelLabel, GameStrings.FreeMode).Show(text, locale);
            });
        }
        else if (playLevelLabel is not null && IsDaily)
        {
            // The date would crowd the level's display; the result to share carries it.
            GameText.Set(playLevelLabel, MenuTexts.Menu.Daily);
        }
        else if (playLevelLabel is not null)
        {
            GameText.Set(playLevelLabel, GameStrings.LevelNumber, currentLevelIndex + 1);
        }
    }

    // The first object of a level would pay for the first use of the whole spawn path (building
    // the tree, bringing it to life, making its body). One throwaway copy, made while the scene
    // loads and switched off before it can start, pays for it there; it never joins the level.
    private void WarmUpSpawn()
    {
        if (objectTemplates.Length == 0)
            return;
        var obj = Runtime.Instantiate(objectTemplates[0], Owner.Position + new Vector3(0, -50, 0), Quaternion.Identity);
        obj.SetActive(false);
        Runtime.Destroy(obj);
    }

    private void SpawnObject(int kind)
    {
        var drop = Owner.Position;
        var at = new Vector3(drop.X + Random.Range(-0.75f, 0.75f), drop.Y, drop.Z + Random.Range(-0.7f, 1.0f));
        if (PlayedLevelIndex == 0 && _spawnPool.Count > 0)
        {
            var pick = Random.Range(0, _spawnPool.Count);
            at = _spawnPool[pick].Position;
            _spawnPool.RemoveAt(pick);
        }
        var obj = Runtime.Instantiate(objectTemplates[kind], at, Quaternion.Identity);
        _unregistered.Add(obj);
        if (obj.ChildCount > 0)
            obj.EulerAngles = -obj.GetChild(0).LocalEulerAngles;
        if (playground is not null)
            obj.SetParent(playground, keepWorldTransform: true);
    }

    /// <summary>The objects of one kind: the well's first object's kind, or a random live object's.</summary>
    public List<DraggableObject>? GetHintObjects()
    {
        if (allObjects.Count == 0)
            return null;
        var kind = allObjects[Random.Range(0, allObjects.Count)].id;
        if (well is not null && well.objects.Count >= 1)
            kind = well.objects[0].id;
        var result = new List<DraggableObject>();
        foreach (var o in allObjects)
        {
            if (o.id == kind)
                result.Add(o);
        }
        return result;
    }
}
