/*
 * Builds the opening scene in one pass: localization first, then an orthographic camera, then a
 * canvas with a single stretched picture. The planet, the title and the loading text all hang
 * under that picture, so its CanvasGroup governs them together. Build only assembles objects; the
 * fade and the loading are left to the AlphaFollower and Preloader components attached near the
 * end.
 */
using System.Numerics;
using Orbitfall.Art;
using Orbitfall.Engine;
using Orbitfall.Localization;
using Orbitfall.Menus;

namespace Orbitfall.Scenes;

/// <summary>
/// The loading scene the game opens on: one picture (the ringed planet over the starfield, with the game's
/// name) that fades in while the menu loads behind it.
/// </summary>
public static class LoadingScene
{
    public const string Name = "Loading";

    public static void Build(Scene scene)
    {
        LocalizationStarter.AddTo(scene);
        var camObj = scene.CreateObject("Main Camera");
        camObj.Transform.Position = new Vector3(0, 0, -10);
        scene.MainCamera = camObj.AddComponent(new Camera { OrthographicHalfHeight = 500f, ClearColor = Palette.BackgroundDeep });
        scene.Background = Palette.BackgroundDeep;

        var canvasObj = scene.CreateObject("LoadingCanvas");
        canvasObj.AddComponent(new Canvas());
        var picture = UiBuilder.Stretched(canvasObj, "Picture");
        var group = picture.AddComponent(new CanvasGroup { Alpha = 0f });
        // The image and the group above both start at alpha 0, so the picture begins invisible
        // over the plain clear colour. Two components below share this image: Preloader receives
        // it as imgBG and AlphaFollower as its Source.
        var image = picture.AddComponent(new ImageWidget { Sprite = Look.Background(), Color = new Color(1, 1, 1, 0), PointerTarget = false });
        var planet = UiBuilder.Element(picture, "Planet", new Vector2(0.5f, 0.5f), new Vector2(0, 70), new Vector2(440, 440));
        planet.AddComponent(new ImageWidget { Sprite = GameArt.Shared.Splash, Color = Color.White, PointerTarget = false, PreserveAspect = true });
        var titleObj = UiBuilder.Element(picture, "GameTitle", new Vector2(0.5f, 0.5f), new Vector2(0, -200), new Vector2(500, 100));
        var title = UiBuilder.Text(titleObj, "ORBITFALL", 76, Palette.TextWhite, bold: true);
        title.Outline = Palette.AccentViolet;
        var loadingObj = UiBuilder.Element(picture, "LoadingText", new Vector2(0.5f, 0f), new Vector2(0, 90), new Vector2(400, 40));
        UiBuilder.LocalText(loadingObj, TextIds.MenuLoading, 24, Palette.TextMuted);
        picture.AddComponent(new AlphaFollower { Source = image, Group = group });
        picture.AddComponent(new Preloader { imgBG = image });
        MenuUi.FocusLayer(scene);
    }
}
