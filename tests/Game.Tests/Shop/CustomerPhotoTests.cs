/*
 * Checks the cake picture that reaches CustomerManager after the start-end-sequence event, once in
 * a booted shop and once in a bare world holding a camera and the helper. Each test raises the
 * event, then runs a few frames until GetPlayerCakeImage gives the expected picture. The manager
 * is reached through a static Instance, so the bare-world test resets static state when it
 * finishes.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;
using Merivane.Game.Level;
using Merivane.Game.Meta.Customers;
using Merivane.Game.Meta.Shop;
using Merivane.TestSupport;
using VTCore;

namespace Merivane.Game.Tests.Shop;

/// <summary>The customer's picture of the finished cake, taken when the end sequence starts.</summary>
public sealed class CustomerPhotoTests
{
    [Fact]
    public void TheEndOfACustomerLevelHandsTheCustomerItsPictureAndTheGameplayCanvasComesBack()
    {
        using var w = ShopWorld.Booted();
        var helper = EngineObject.FindObjectOfType<CustomerScreenShotHelper>()!;
        var canvas = Vevuzari.Core!.GetGameplayCanvas()!;
        GameplayEvents.SendStartEndSequenceEvent();
        // No frame has run since the event, so the canvas must be hidden within the event call
        // itself.
        Assert.Equal(0f, canvas.GameObject.GetComponent<CanvasGroup>()!.Alpha);
        Assert.True(w.Host.RunUntil(() => CustomerManager.Instance!.GetPlayerCakeImage() != null, 5), "no picture for the customer");
        var picture = CustomerManager.Instance!.GetPlayerCakeImage()!;
        Assert.Same(helper.Picture, picture);
        Assert.Equal((512, 512), (picture.Width, picture.Height));
        Assert.Equal(1f, canvas.GameObject.GetComponent<CanvasGroup>()!.Alpha);
        Assert.False(helper.GetComponent<Camera>()!.Enabled);
    }

    [Fact]
    public void WithoutAGameplayCanvasThePictureIsStillTakenAndAReplacedPictureIsDestroyed()
    {
        using var world = new World();
        try
        {
            var go = new GameObject("Customer Camera");
            go.AddComponent<Camera>().Enabled = false;
            var helper = go.AddComponent<CustomerScreenShotHelper>();
            world.Host.Step();

            GameplayEvents.SendStartEndSequenceEvent();
            Assert.True(world.Host.RunUntil(() => CustomerManager.Instance!.GetPlayerCakeImage() != null, 5), "no picture without a gameplay canvas");
            var first = CustomerManager.Instance!.GetPlayerCakeImage()!;

            GameplayEvents.SendStartEndSequenceEvent();
            // Waits for a different object, since a wait for non-null would end at once on the
            // first picture.
            Assert.True(world.Host.RunUntil(() => !ReferenceEquals(CustomerManager.Instance!.GetPlayerCakeImage(), first), 5), "no second picture");
            world.Host.Step();
            Assert.False(first.IsAlive);
            Assert.True(CustomerManager.Instance!.GetPlayerCakeImage()!.IsAlive);
            // The helper and the manager hold the same object, not two copies.
            Assert.Same(helper.Picture, CustomerManager.Instance.GetPlayerCakeImage());
        }
        finally
        {
            // Runs even when an assertion fails, and before the using declaration disposes the
            // world.
            StaticReset.ResetAll();
        }
    }
}
