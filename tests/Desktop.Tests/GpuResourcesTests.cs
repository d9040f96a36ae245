using System.Runtime.InteropServices;
using Desktop.Rendering;
using Engine;
using static Raylib_cs.Raylib;

namespace Desktop.Tests;

/// <summary>Tests that open a hidden window in this process: they set DISPLAY, so they run alone.</summary>
[CollectionDefinition(nameof(InProcessWindowCollection), DisableParallelization = true)]
public sealed class InProcessWindowCollection;

[Collection(nameof(InProcessWindowCollection))]
public class GpuResourcesTests
{
    // The window library reads the native environment, which Environment.SetEnvironmentVariable leaves alone on Unix.
    [DllImport("libc", EntryPoint = "setenv", CharSet = CharSet.Ansi)]
    private static extern int SetNativeEnvironment(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv", CharSet = CharSet.Ansi)]
    private static extern int UnsetNativeEnvironment(string name);

    private static void SetDisplay(string? display)
    {
        Environment.SetEnvironmentVariable("DISPLAY", display);
        if (!OperatingSystem.IsLinux()) return;
        if (display is null) UnsetNativeEnvironment("DISPLAY");
        else SetNativeEnvironment("DISPLAY", display, 1);
    }

    private static Engine.Mesh Triangle() => new()
    {
        Name = "triangle",
        Vertices = new System.Numerics.Vector3[] { new(0, 0, 0), new(1, 0, 0), new(0, 1, 0) },
        Triangles = new[] { 0, 1, 2 },
    };

    [NeedsScreenFact]
    public void Released_meshes_give_their_gpu_buffers_back_on_the_next_frame_and_unused_ones_within_a_while()
    {
        using var screen = VirtualScreen.Start();
        var savedDisplay = Environment.GetEnvironmentVariable("DISPLAY");
        SetDisplay(screen.Display);
        using var world = new World();
        SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        SetConfigFlags(Raylib_cs.ConfigFlags.HiddenWindow);
        InitWindow(64, 64, "gpu test");
        try
        {
            using var gpu = new GpuResources(world);
            var replaced = new List<Engine.Mesh>();
            // a rope rebuilt on every physics step: a new mesh each frame, the one before it released
            Engine.Mesh? current = null;
            for (int frame = 0; frame < 50; frame++)
            {
                gpu.BeginFrame();
                if (current is not null) { current.Release(); replaced.Add(current); }
                current = Triangle();
                Assert.True(gpu.TryGetMesh(current, out var uploaded));
                Assert.NotEqual(0u, uploaded.VaoId);
                gpu.Evict();
                Assert.True(gpu.MeshCount <= 2, $"{gpu.MeshCount} meshes hold GPU buffers after frame {frame}");
            }
            Assert.False(gpu.TryGetMesh(replaced[0], out _));

            // a mesh nobody draws any more is freed too, after a while
            var forgotten = Triangle();
            gpu.BeginFrame();
            Assert.True(gpu.TryGetMesh(forgotten, out _));
            for (int frame = 0; frame < 800; frame++) { gpu.BeginFrame(); gpu.TryGetMesh(current!, out _); gpu.Evict(); }
            Assert.Equal(1, gpu.MeshCount);
        }
        finally
        {
            CloseWindow();
            SetDisplay(savedDisplay);
        }
    }
}
