/*
 * Builds the recipes from which the coin, shield and berserk objects are spawned. The three public
 * methods differ only in component type, model builder and colour. All go through Pickup, which
 * makes the effect template at once but leaves the object tree to a callback that runs when the
 * template is built into a world.
 */
using Cellblock.Engine.Physics;

namespace Cellblock.Game.Collectibles;

/// <summary>
/// The three pick-up templates: a trigger sphere on the "Collectible" layer and tag, the spinning model under
/// <see cref="Collectible.VisualRoot"/> and the sparkle effect as <see cref="Collectible.FXPrefab"/>.
/// </summary>
public static class PickupTemplates
{
    private const float TriggerRadius = 0.8f;

    public static Template Coin() => Pickup<Collectible>("Coin", PickupVisuals.BuildCoin, PickupVisuals.CoinColor);

    public static Template Shield() => Pickup<Collectible_Shield>("Shield", PickupVisuals.BuildShield, PickupVisuals.ShieldColor);

    public static Template Berserk() => Pickup<Collectible_Berserk>("Berserk", PickupVisuals.BuildBerserk, PickupVisuals.BerserkColor);

    private static Template Pickup<T>(string name, Action<Transform> model, Color effectColor)
        where T : Collectible, new()
    {
        // Made once per template, outside the callback, so pick-ups spawned from the same template
        // share one effect recipe.
        var effect = PickupVisuals.CollectEffect(name + "FX", effectColor);
        return new Template(name, world =>
        {
            var root = world.Create(name);
            root.Tag = Collectible.CollectibleTag;
            root.Layer = Layers.Collectible;
            var visualRoot = world.Create("VisualRoot", root.Transform);
            model(visualRoot.Transform);
            root.AddComponent<SphereCollider>(c =>
            {
                c.IsTrigger = true;
                c.Radius = TriggerRadius;
                // With radius 0.8 this centre makes the trigger span local heights 0.2 to 1.8.
                c.Center = new Vector3(0f, 1f, 0f);
            });
            root.AddComponent<T>(c =>
            {
                c.VisualRoot = visualRoot.Transform;
                c.FXPrefab = effect;
            });
            return root;
        });
    }
}
