/*
 * Registers three factories that build their objects in code each time a template is created. They
 * set only looks, physics and defaults; whoever creates the object supplies what belongs to the
 * single case, such as the shooter or the bar's value.
 */
using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// The resources that held items, pieces and creatures create by name: the projectile "Amm2",
/// the hit effect "ExplosionNovaSmallFire" and the floating health bar "Canvas_HP".
/// </summary>
public static class EffectTemplates
{
    public const string Explosion = TemplatePaths.ExplosionNovaSmallFire;
    public const string Bar = TemplatePaths.Canvas_HP;
    /// <summary>
    /// Shared by the collider and the visible ball, which takes twice this value as its diameter,
    /// 0.24, so that what is seen matches what collides.
    /// </summary>
    public const float ShotRadius = 0.12f;

    public static void Register(World world)
    {
        world.Templates.Register(ScrAmm.Template, () =>
        {
            var go = new GameObject(ScrAmm.Template);
            go.Tag = Tags.Amm;
            var body = go.AddComponent<Rigidbody>();
            body.Mass = 1f;
            go.AddComponent<SphereCollider>().Radius = ShotRadius;
            // Starts without a shooter and with an atk of 0; both are for the code that fires it
            // to fill in.
            go.AddComponent<ScrAmm>();
            go.AddComponent<Shape>().Set(ShapeType.Sphere, new Vector3(ShotRadius * 2), new Color(1f, 0.85f, 0.35f));
            var glow = new GameObject("Glow");
            glow.Transform.SetParent(go.Transform, false);
            var trail = glow.AddComponent<Shape>().Set(ShapeType.Capsule, new Vector3(0.1f, 0.5f, 0.1f), new Color(1f, 0.6f, 0.2f));
            // The turn below maps local +y to −z, so this offset along y puts the streak's middle
            // behind the ball.
            trail.Center = new Vector3(0, 0.2f, 0);
            trail.Opacity = 0.5f;
            // The streak trails behind along −z.
            glow.Transform.LocalEulerAngles = new Vector3(-90f, 0, 0);
            return go;
        });

        world.Templates.Register(Explosion, () =>
        {
            var go = new GameObject(Explosion);
            var burst = go.AddComponent<VisualEffect>();
            burst.Kind = EffectKind.Burst;
            burst.Color = new Color(1f, 0.5f, 0.1f);
            burst.Size = 1.2f;
            burst.Duration = 0.6f;
            return go;
        });

        world.Templates.Register(Bar, () =>
        {
            var canvas = UiFactory.WorldCanvas(World.Current, Bar, new Vector2(200, 24), 0.015f);
            var slider = UiFactory.Slider(canvas, "Slider_HP", new Color(0.85f, 0.2f, 0.18f), new Color(0.05f, 0.05f, 0.06f, 0.8f));
            slider.GetComponent<RectTransform>()!.Stretch();
            // Full until the owner writes the bar's value. UI_HP_Other then hides the whole object
            // by itself, 2 seconds after its start or 5 seconds after being enabled.
            slider.Value = 1f;
            canvas.GameObject.AddComponent<UI_HP_Other>().slider_hp = slider;
            return canvas.GameObject;
        });
    }
}
