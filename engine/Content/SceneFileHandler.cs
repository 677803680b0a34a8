namespace Engine.Content;

/// <summary>
/// Turns the bytes of a scene file into a builder. Throw (any exception) to refuse the file: the
/// load fails with the message, naming the key. Nothing is built until the returned builder runs.
/// </summary>
public delegate SceneBuilder SceneFileHandler(string key, byte[] bytes);
