/*
 * Dirties each kind of process state the reset covers, plain static fields, a list, an event and a
 * settable hook, then calls the reset by hand and checks that the starting values are back.
 */
using System.Reflection;
using Switchback.Content.Scenes;
using Switchback.Engine;
using Switchback.Game.Localization;
using Switchback.Game.Play;
using Switchback.Game.State;
using Xunit;

namespace Switchback.Tests;

/// <summary>What one test leaves in the process is gone before the next, in whichever order they run.</summary>
public class ProcessStateResetTests
{
    [Fact]
    public void WhatATestLeavesBehindIsPutBackAsTheProcessStarted()
    {
        // Kept to compare by reference after the reset.
        var templates = EnvironmentScene.TrainTemplates;
        GamePlayManager.DevKeysEnabled = true;
        GlobalVariables.iCurrentLevel = 17;
        AllLevelsData.StopTimes.Add(99);
        languageSetup.languageSetupEvent += () => { };
        EnvironmentScene.TrainTemplates = () => Array.Empty<SceneObject>();

        new ProcessStateResetAttribute().After(typeof(ProcessStateResetTests).GetMethod(nameof(WhatATestLeavesBehindIsPutBackAsTheProcessStarted))!);

        Assert.False(GamePlayManager.DevKeysEnabled);
        Assert.Equal(1, GlobalVariables.iCurrentLevel);
        Assert.DoesNotContain(99, AllLevelsData.StopTimes);
        // The event's handlers sit in a private static field of the same name, which is null while
        // nothing is subscribed.
        var handlers = typeof(languageSetup).GetField(nameof(languageSetup.languageSetupEvent), BindingFlags.NonPublic | BindingFlags.Static)!;
        Assert.Null(handlers.GetValue(null));
        Assert.Same(templates, EnvironmentScene.TrainTemplates);
    }
}
