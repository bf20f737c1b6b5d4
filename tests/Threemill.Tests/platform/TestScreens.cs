using Threemill.Platform;

namespace Threemill.Tests.Platform;

/// <summary>Builds one-off screen tables for engine tests.</summary>
internal static class TestScreens
{
    public static IReadOnlyList<ScreenEntry> Of(params ScreenLayout[] layouts) =>
        layouts.Select((l, i) => new ScreenEntry(i, $"test screen {i}", l)).ToArray();
}
