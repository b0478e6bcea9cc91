namespace Rook.Engine;
public sealed class AnimatorController { internal void Validate(string path) { } }
