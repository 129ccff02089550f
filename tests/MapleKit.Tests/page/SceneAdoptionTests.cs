/*
 * Checks how pages placed inside a loaded scene join the page manager, and what happens to them
 * when that scene goes. Loading the scene runs their Awake hooks; the next frame moves those under
 * a root canvas to a layer canvas, registers them and runs Create.
 */
using Engine;

namespace MapleKit.Tests.Page;

public sealed class SceneAdoptionTests : PageTestBase
{
    private Scene LoadAdoptScene() =>
        Fw.Run(() => Maple.LoadSceneAsync("PageTests/AdoptScene"))!.Scene;

    [Fact]
    public void Pages_under_a_root_canvas_are_adopted_at_the_pre_update_of_the_next_frame()
    {
        LoadAdoptScene();
        var loading = Fw.Host.Find("SceneCanvas/Loading").GetComponent<RecordingPage>()!;
        Assert.Equal(0, loading.Count("Create"));

        Step();

        Assert.Equal(CanvasNode(E_PageLayer.Default), loading.Node.Parent);
        Assert.Same(loading, Maple.FindPage("Loading"));
        // NotUnderCanvas still gets Awake as a component of the scene, but no Create, because it
        // is not adopted.
        Assert.Equal(["Loading:Awake", "LoadingPart:Awake", "Stay:Awake", "NotUnderCanvas:Awake", "Loading:Create", "LoadingPart:Create", "Stay:Create"],
            RecordingPage.Hooks.Where(h => !h.EndsWith(":Start")));
        Assert.NotNull(Maple.FindPage("LoadingPart"));
        Assert.Null(Maple.FindPage("NotUnderCanvas"));
    }

    [Fact]
    public void A_loaded_scene_gets_an_event_system_under_the_UI_root()
    {
        LoadAdoptScene();

        Assert.NotNull(Fw.Host.Find("UIRoot/EventSystem").GetComponent<EventSystem>());
    }

    [Fact]
    public void Unloading_a_scene_closes_registered_pages_that_ask_for_it()
    {
        LoadAdoptScene();
        // Adoption happens in this frame, and the FindPage calls below depend on it.
        Step();
        var loading = Maple.FindPage("Loading")!;
        var stay = Maple.FindPage("Stay")!;
        var window = Open("Window");
        var keep = Open("Keep");

        // Loading the next scene unloads the first. Adopted pages and opened ones follow the same
        // rule here: Loading and Window close, while Stay and Keep survive.
        Fw.Run(() => Maple.LoadSceneAsync("PageTests/EmptyScene"));

        Assert.True(loading.IsClosed);
        Assert.True(window.IsClosed);
        Assert.False(stay.IsClosed);
        Assert.False(keep.IsClosed);
        Assert.Same(keep, Maple.FindPage("PageTests/Keep"));
    }
}
