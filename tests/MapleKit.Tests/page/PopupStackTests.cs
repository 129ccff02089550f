/*
 * Checks how popups stack in the page manager: opening one hides and pauses the popup below, and
 * closing the top one brings that popup back. Tests open recording pages through the base class,
 * then compare the shared hook log, the active flags and PopupStack, which lists the bottom popup
 * first.
 */
namespace MapleKit.Tests.Page;

public sealed class PopupStackTests : PageTestBase
{
    [Fact]
    public void A_newer_popup_hides_and_pauses_the_one_below_and_closing_it_resumes_that_one()
    {
        var a = Open("PopupA");
        // This frame lets PopupA run its Start hook, which the expected log places before
        // PopupB:Awake.
        Step();
        var b = Open("PopupB");

        Assert.False(a.Node.ActiveSelf);
        Assert.True(b.Node.ActiveInHierarchy);
        Assert.Equal(1, a.Count("Pause"));

        b.Close();

        Assert.True(a.Node.ActiveInHierarchy);
        // The order is part of the contract: the lower popup pauses between the new one's Awake
        // and Create, and resumes before the closing one gets its Close hook.
        Assert.Equal(["PopupA:Awake", "PopupA:Create", "PopupA:Start", "PopupB:Awake", "PopupA:Pause", "PopupB:Create", "PopupB:Start", "PopupA:Resume", "PopupB:Close", "PopupB:Destroy"],
            RecordingPage.Hooks);
        Assert.True(b.IsDestroyed);
    }

    [Fact]
    public void With_three_popups_only_the_covered_one_is_paused_and_resumed()
    {
        var a = Open("PopupA");
        var b = Open("PopupB");
        var c = Open("PopupC");

        // PopupA was already paused when PopupB covered it, so opening PopupC must not pause it a
        // second time.
        Assert.Equal((1, 1, 0), (a.Count("Pause"), b.Count("Pause"), c.Count("Pause")));

        c.Close();

        Assert.Equal((0, 1), (a.Count("Resume"), b.Count("Resume")));
        Assert.False(a.Node.ActiveSelf);
        Assert.True(b.Node.ActiveSelf);
        Assert.Equal([a, b], Pages.PopupStack);
    }

    [Fact]
    public void Closing_a_covered_popup_resumes_nothing_and_still_closes_it()
    {
        var a = Open("PopupA");
        var b = Open("PopupB");
        var waitA = a.WaitForClose();

        a.Close();
        Step();

        Assert.True(waitA.IsCompletedSuccessfully);
        Assert.Equal(1, a.Count("Close"));
        // PopupB was on top throughout and so was not paused; removing the popup beneath it must
        // not send it a resume.
        Assert.Equal(0, a.Count("Resume") + b.Count("Resume"));
        Assert.Equal([b], Pages.PopupStack);
        Assert.True(b.Node.ActiveSelf);
    }

    [Fact]
    public void A_popup_outside_the_stack_covers_nothing()
    {
        var a = Open("PopupA");
        var free = Open("FreePopup");

        Assert.True(a.Node.ActiveSelf);
        Assert.Equal(0, a.Count("Pause"));
        Assert.Equal([a], Pages.PopupStack);
        Assert.Equal(E_PageLayer.Popup, free.UILayer);
    }

    [Fact]
    public void The_back_key_closes_the_top_popup_only()
    {
        var a = Open("PopupA");
        var b = Open("PopupB");

        Fw.Host.Runtime.Service<Engine.PointerInput>().PressBack();
        // Two frames run after one press, so a press handled again in the second frame would also
        // close PopupA.
        Step(2);

        Assert.True(b.IsClosed);
        Assert.False(a.IsClosed);
        Assert.True(a.Node.ActiveSelf);
    }

    [Fact]
    public void A_page_opened_later_draws_above_the_pages_of_its_layer()
    {
        var first = Open("Multi");
        var second = Open("Multi");

        Assert.Equal(CanvasNode(E_PageLayer.Default), second.Node.Parent);
        Assert.True(second.Node.SiblingIndex > first.Node.SiblingIndex);
    }
}
