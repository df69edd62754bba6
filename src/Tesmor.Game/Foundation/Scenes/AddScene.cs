namespace Tesmor.Game.Foundation.Scenes;

/// <summary>
/// Adds a sample scene to the registry unless one of that name is there: the name <c>tesmor screenshot --scene</c>
/// takes, a line saying what it shows, and the builder that fills it. Each subsystem adds its sample scenes through
/// the one it is given.
/// </summary>
public delegate void AddScene(string name, string description, Action<Engine.Engine> build);
