using System.Numerics;
using Runner.Platform;

namespace Runner;

/// <summary>
/// Keeps the street endless: two chains of segments laid end to end along +z, buildings at the sides
/// and obstacle segments under the runner. Each frame the oldest segment of a chain goes once the runner
/// is far enough past it, and a fresh one is laid beyond the newest. It also caps the frame rate late in the frame.
/// </summary>
public class Generation : Behaviour
{
    const int BuildingCount = 7;
    const int ObstacleCount = 4;
    const int FloorSegments = 2;

    /// <summary>Length of a building segment along z; the building templates are made this long.</summary>
    public const float BuildingLength = 37f;

    /// <summary>Length of an obstacle segment along z; the obstacle templates are made this long.</summary>
    public const float ObstacleLength = 49.65f;

    public List<GameObject> buildPrefs = new();
    public List<GameObject> obstraclePrefs = new();
    public GameObject? floorPref;
    public List<GameObject> buildings = new();
    public List<GameObject> obstracles = new();
    public Vector3 newPosition;
    public Vector3 newPositionOb;
    /// <summary>Where the runner is put at the start and the first segments of both chains begin.</summary>
    public static readonly Vector3 StartPoint = new(0, 0, -99000);

    public readonly Vector3 startPosition = StartPoint;
    public readonly float buildLength = BuildingLength;
    public readonly float obstracleLength = ObstacleLength;
    public GameObject? tPlayer;

    protected internal override void OnStart()
    {
        // Drawing from an empty list has no sound meaning: the scene is broken, say so at once.
        if (buildPrefs.Count == 0) throw new InvalidOperationException("Generation needs at least one building template in buildPrefs.");
        if (obstraclePrefs.Count == 0) throw new InvalidOperationException("Generation needs at least one obstacle template in obstraclePrefs.");
        if (floorPref == null) throw new InvalidOperationException("Generation needs a floor template in floorPref.");

        tPlayer = FindWithTag(Tags.Player) ?? throw new InvalidOperationException("Generation found no object tagged \"Player\".");
        tPlayer.transform.Position = startPosition;

        // Every segment comes from a pool made ready now, so none is cloned while the run plays: as many trees of
        // each template as a chain can hold at once (its length, and one more for the frame that lays a segment
        // while the passed one is still going). The floor is only laid here.
        foreach (var t in buildPrefs) Engine.KeepPooled(t, BuildingCount + 1);
        foreach (var t in obstraclePrefs) Engine.KeepPooled(t, ObstacleCount + 1);

        for (int i = 0; i < BuildingCount; i++)
        {
            newPosition.Z = buildLength * i + startPosition.Z;
            var template = buildPrefs[Random.Range(0, buildPrefs.Count)];
            buildings.Add(InstantiateFromPool(template, new Vector3(0, 0, newPosition.Z), Quaternion.Identity));
        }

        for (int i = 0; i < ObstacleCount; i++)
        {
            newPositionOb.Z = obstracleLength * i + startPosition.Z;
            var template = i < FloorSegments ? floorPref : obstraclePrefs[Random.Range(0, obstraclePrefs.Count)];
            obstracles.Add(InstantiateFromPool(template, new Vector3(0, 0, newPositionOb.Z), Quaternion.Identity));
        }
    }

    protected internal override void OnFrame()
    {
        var runner = tPlayer!.transform.Position;

        var oldest = buildings[0];
        var newest = buildings[^1];
        if (Vector3.Distance(runner, oldest.transform.Position) > 2f * buildLength)
        {
            buildings.RemoveAt(0);
            Destroy(oldest);
            var template = buildPrefs[Random.Range(0, buildPrefs.Count)];
            float z = newest.transform.Position.Z + buildLength;
            buildings.Add(InstantiateFromPool(template, new Vector3(0, 0, z), Quaternion.Identity));
        }

        var oldestOb = obstracles[0];
        var newestOb = obstracles[^1];
        if (Vector3.Distance(runner, oldestOb.transform.Position) > obstracleLength)
        {
            obstracles.RemoveAt(0);
            Destroy(oldestOb);
            var template = obstraclePrefs[Random.Range(0, obstraclePrefs.Count)];
            float z = newestOb.transform.Position.Z + obstracleLength;
            obstracles.Add(InstantiateFromPool(template, new Vector3(0, 0, z), Quaternion.Identity));
        }
    }

    protected internal override void OnLateFrame()
    {
        // Undo any attempt to raise the frame rate above 60 in the same frame.
        if (Engine.Application.TargetFrameRate + 5 >= 60) Engine.Application.TargetFrameRate = 60;
    }
}
