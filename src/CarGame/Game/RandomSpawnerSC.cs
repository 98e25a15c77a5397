using TwinThrottle.Engine.Objects;

namespace TwinThrottle.CarGame.Game;

/// <summary>
/// Places copies of a random choice of templates at random spawn points once, when the match scene is created:
/// <see cref="numberOfObjectsToSpawn"/> copies, each at a different point and each from a different entry of
/// <see cref="objectsToSpawn"/>. A too short configuration is logged at error level and nothing is placed.
/// </summary>
public sealed class RandomSpawnerSC : Component
{
    internal const string NotEnoughSpawnPoints = "Yeterli spawn noktas\uFFFD yok!";
    internal const string NotEnoughTemplates = "Yeterli say\uFFFDda farkl\uFFFD obje yok!";

    /// <summary>The templates to copy, in order; a template may stand more than once (each entry counts).</summary>
    public List<SceneObject> objectsToSpawn = new();

    /// <summary>How many copies one pass creates.</summary>
    public int numberOfObjectsToSpawn = 10;

    /// <summary>Where copies go: each point's world position and rotation are read.</summary>
    public List<SceneObject> spawnPoints = new();

    private readonly List<SpawnReport> _spawned = new();

    /// <summary>What this pass placed: the template's name and where (for the state dump).</summary>
    internal IReadOnlyList<SpawnReport> Spawned => _spawned;

    /// <summary>Creation step: check the configuration, then place the copies.</summary>
    protected override void OnCreate()
    {
        if (numberOfObjectsToSpawn > spawnPoints.Count)
        {
            Engine.Log.Error(NotEnoughSpawnPoints);
            return;
        }
        if (objectsToSpawn.Count < numberOfObjectsToSpawn)
        {
            Engine.Log.Error(NotEnoughTemplates);
            return;
        }
        SpawnObjects();
    }

    private void SpawnObjects()
    {
        var templates = new List<SceneObject>(objectsToSpawn);
        var points = new List<SceneObject>(spawnPoints);
        if (numberOfObjectsToSpawn < 1) return;

        // where each remaining entry stood in its configured list, so an empty entry can be named
        var templateIndex = Indices(templates.Count);
        var pointIndex = Indices(points.Count);
        var random = Engine.Random;
        var scene = Object.Scene;

        for (int i = 0; i < numberOfObjectsToSpawn; i++)
        {
            int p = random.Range(0, points.Count);
            var point = points[p];
            int t = random.Range(0, templates.Count);
            var template = templates[t];

            if (!Exists(point))
                Engine.Log.Error($"{nameof(RandomSpawnerSC)}: {nameof(spawnPoints)}[{pointIndex[p]}] is empty; one copy is skipped");
            else if (!Exists(template))
                Engine.Log.Error($"{nameof(RandomSpawnerSC)}: {nameof(objectsToSpawn)}[{templateIndex[t]}] is empty; one copy is skipped");
            else
            {
                var position = point.Position;
                scene.Instantiate(template, position, point.Rotation);
                _spawned.Add(new SpawnReport(template.Name, position.X, position.Z));
            }

            points.RemoveAt(p);
            pointIndex.RemoveAt(p);
            templates.RemoveAt(t);
            templateIndex.RemoveAt(t);
        }
    }

    private static List<int> Indices(int count)
    {
        var list = new List<int>(count);
        for (int i = 0; i < count; i++) list.Add(i);
        return list;
    }

    /// <summary>Editor hook: a count above the number of spawn points comes down to it; nothing else changes.</summary>
    protected override void OnEdited()
    {
        if (numberOfObjectsToSpawn > spawnPoints.Count) numberOfObjectsToSpawn = spawnPoints.Count;
    }
}
