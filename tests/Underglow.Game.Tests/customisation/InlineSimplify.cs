using System.Runtime.CompilerServices;

namespace Underglow.Game.Tests.Customisation;

static class InlineSimplify
{
    /// <summary>Tests step frames on a fixed clock: lighter car meshes are made at once, so every run sees the same frames.</summary>
    [ModuleInitializer]
    internal static void Init() => MeshSimplify.Background = false;
}
