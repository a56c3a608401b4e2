using Cellblock.Desktop.Autoplay;
using Cellblock.Engine;
using Cellblock.Engine.Content;
using Cellblock.Game.Core;
using Cellblock.Testing;

namespace Cellblock.Desktop.Tests.Autoplay;

/// <summary>A headless game with the bot attached: the shipped scene and levels, or the given level files.</summary>
internal sealed class AutoplaySession : IDisposable
{
    private AutoplaySession(TestHost host, GameController controller)
    {
        Host = host;
        Controller = controller;
        Bot = AutoplayBot.Attach(host.World);
    }

    public TestHost Host { get; }

    public GameController Controller { get; }

    public AutoplayBot Bot { get; }

    public static AutoplaySession Shipped(int seed, int level)
    {
        var host = new TestHost(new WorldOptions { Seed = seed });
        return new AutoplaySession(host, GameScene.Build(host.World, level));
    }

    public static AutoplaySession OfLevels(int seed, Action<GameController>? configure, params string[] levelTexts)
    {
        var host = new TestHost(new WorldOptions { Seed = seed });
        var levels = levelTexts.Select((t, i) => LevelParser.Load($"bot{i}.txt", t)).ToList();
        var controller = SceneBuilder.Build(host.World, SceneSettings.Load(ContentStore.Default), levels);
        configure?.Invoke(controller);
        return new AutoplaySession(host, controller);
    }

    public void Dispose() => Bot.Dispose();
}
