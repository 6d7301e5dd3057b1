namespace Timberholm.Renderer;
// The renderer work fills this project in.
internal static class Placeholder { }
