namespace Runner.Platform;

/// <summary>Scenes by name: each is a builder that fills an empty engine with the scene's objects.</summary>
public sealed class SceneRegistry
{
    readonly Dictionary<string, Action<Engine>> builders = new(StringComparer.Ordinal);

    public SceneRegistry Add(string name, Action<Engine> build)
    {
        builders[name] = build;
        return this;
    }

    public bool Has(string name) => builders.ContainsKey(name);

    public IEnumerable<string> Names => builders.Keys;

    internal Action<Engine> Get(string name) =>
        builders.TryGetValue(name, out var b) ? b : throw new ArgumentException($"No scene named \"{name}\".", nameof(name));
}
