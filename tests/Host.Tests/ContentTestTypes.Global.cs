// A game-style class in the global namespace, with a namesake in a namespace: the global one wins for "Shadowed".
public class Shadowed : Timberholm.Host.Component { }
namespace Timberholm.Host.Tests.A { public class Shadowed : Component { } }
