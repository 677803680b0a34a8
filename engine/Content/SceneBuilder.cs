namespace Engine.Content;

/// <summary>
/// Builds a scene's objects into <paramref name="scene"/> (every object created while it runs goes
/// there, asleep until the scene is activated). The loader resumes the sequence once per frame;
/// each yielded value is the fraction of the build done so far (0 to 1), which is what the load's
/// progress shows. A builder that yields nothing builds in one frame.
/// </summary>
public delegate IEnumerable<float> SceneBuilder(Scene scene);
