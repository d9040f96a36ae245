using System.Numerics;
using App.Core;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Content;

namespace Benchmarks;

/// <summary>One frame of a world with 50 dressed characters (21 bones and 27 shapes each) walking by the characters'
/// controller and walk clip, each with a hand anchor and a head anchor solved in the inverse-kinematics pass
/// (two-bone arm and look-at over spine, neck, head and eyes) — the animation and inverse-kinematics systems and the
/// frame around them, without drawing.</summary>
[MemoryDiagnoser]
public class AnimationBenchmarks
{
    private HeadlessHost _host = null!;

    [Params(50)]
    public int Rigs;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        ContentLibrary.Mount(_host.World, Path.Combine(RepositoryRoot(), "content"));
        var controller = Resources.Load<AnimatorControllerAsset>("Anim/Character/Character")
            ?? throw new InvalidOperationException("the characters' controller did not load");
        var ball = new SceneObject("Ball").Transform;
        ball.Position = new Vector3(0, 1.2f, -2);
        for (int i = 0; i < Rigs; i++)
        {
            var character = CharacterModel.Build("Character " + i);
            character.Transform.Position = new Vector3(i % 10 - 5, 0, i / 10);
            var animator = character.GetComponent<Animator>()!;
            animator.Controller = controller;
            animator.SetBool("isWalk", true);
            var cup = new SceneObject("Cup " + i).Transform;
            cup.Position = character.Transform.Position + new Vector3(0.15f, 0.5f, 0.2f);
            var ik = character.AddComponent<HumanAnimatorIK>();
            ik.SetRightHandAnchor(cup, 0.8f);
            ik.SetHeadAnchor(ball);
            ik.Weight = 1;
            ik.BodyWeight = 0.3f;
            ik.HeadWeight = 1;
            ik.EyesWeight = 1;
            ik.ClampWeight = 0.5f;
        }
        _host.RunFrames(120);   // past the first transitions and allocations
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Step(1f / 60f);

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Rilo.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("The repository root (with Rilo.slnx) is not above the benchmark");
    }
}
