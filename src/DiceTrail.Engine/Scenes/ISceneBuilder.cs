namespace DiceTrail.Engine.Scenes;

/// <summary>Builds one named scene in code: its objects, names, paths, components and fields.</summary>
public interface ISceneBuilder
{
    string SceneName { get; }

    void Build(Scene scene);
}
