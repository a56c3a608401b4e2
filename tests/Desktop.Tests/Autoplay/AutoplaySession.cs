using Cellblock.Desktop.Autoplay;
using Cellblock.Engine;
using Cellblock.Engine.Content;
using Cellblock.Game.Core;
using Cellblock.Game.Levels;
using Cellblock.Game.Scene;
using Cellblock.Testing;

namespace Cellblock.Desktop.Tests.Autoplay;

/// <summary>A headless game with the bot attached: the shipped scene and levels, or the given level files.</summary>
internal sealed class AutoplaySession : IDisposable
{
    private AutoplaySession(TestHost host, GameController controller, bool attach = true)
    {
        Host = host;
        Controller = controller;
        if (attach)
        {
            Attach();
        }
    }

    public TestHost Host { get; }

    public GameController Controller { get; }

    public AutoplayBot Bot { get; private set; } = null!;

    public static AutoplaySession Shipped(int seed, int level)
    {
        var host = new TestHost(new WorldOptions { Seed = seed });
        return new AutoplaySession(host, GameScene.Build(host.World, level));
    }

    public static AutoplaySession OfLevels(int seed, Action<GameController>? configure, params string[] levelTexts) =>
        OfLevels(seed, configure, attach: true, levelTexts);

    /// <summary>The bot joins only at <see cref="Attach"/> when <paramref name="attach"/> is false, so a test can set a scene up first.</summary>
    public static AutoplaySession OfLevels(int seed, Action<GameController>? configure, bool attach, params string[] levelTexts)
    {
        var host = new TestHost(new WorldOptions { Seed = seed });
        var levels = levelTexts.Select((t, i) => LevelParser.Load($"bot{i}.txt", t)).ToList();
        var controller = SceneBuilder.Build(host.World, SceneSettings.Load(ContentStore.Default), levels);
        configure?.Invoke(controller);
        return new AutoplaySession(host, controller, attach);
    }

    public void Attach() => Bot = AutoplayBot.Attach(Host.World);

    public void Dispose() => Bot?.Dispose();
}
