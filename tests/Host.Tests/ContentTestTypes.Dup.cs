// Two components with the same short name, for the ambiguous-name case.
namespace Timberholm.Host.Tests.A { public class Dup : Component { } }
namespace Timberholm.Host.Tests.B { public class Dup : Component { } }
