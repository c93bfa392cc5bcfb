using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Game.Meta;
using Merivane.Game.Meta.Shop;
using static Merivane.Game.Content.ContentBuilder;
using P = Merivane.Game.Content.Shop.PhotoValues;
using V = Merivane.Game.Content.Shop.ShelfWallValues;

namespace Merivane.Game.Content.Shop;

/// <summary>
/// The shop's display: eight shelf spaces on the back wall with the spawner that builds their shelves, the shelf
/// counter, the photographer of free-bake cakes, the camera of the customer's picture and the offline earnings.
/// </summary>
public static class ShelfWall
{
    /// <param name="set">The shop set, in metres.</param>
    public static void Build(ShopLevelManager shop, Transform set)
    {
        var painted = Surface("Painted", 0.2f, 0.05f);
        Box("Display Panel", set, V.PanelSize, V.PanelCentre, V.PanelColour, painted);
        float panelTop = V.PanelCentre.Y + V.PanelSize.Y / 2f, panelBottom = V.PanelCentre.Y - V.PanelSize.Y / 2f;
        Box("Display Trim Top", set, V.PanelTrimSize, new Vector3(V.PanelCentre.X, panelTop, V.PanelCentre.Z - 0.02f), V.PanelTrimColour, painted);
        Box("Display Trim Bottom", set, V.PanelTrimSize, new Vector3(V.PanelCentre.X, panelBottom, V.PanelCentre.Z - 0.02f), V.PanelTrimColour, painted);

        var spaces = new List<Transform>();
        int index = 0;
        foreach (var position in V.Spaces())
        {
            var space = Empty("Shelf Space " + index++, set, position);
            space.GameObject.AddComponent<ShelfSpace>();
            spaces.Add(space);
        }

        var spawner = new GameObject(V.SpawnerName).AddComponent<ShelfSpawner>();
        spawner.ShelfTemplate = ShelfTemplate.Build();
        spawner.ShelfSpaces = spaces.ToArray();
        new GameObject(V.ShelfManagerName).AddComponent<ShelfManager>();

        // The photographer looks along +Z, at the shelves from the shop's side.
        var photographer = new GameObject(P.PhotographerName).AddComponent<CakeScreenShotHelper>();
        photographer.Width = P.PhotoSize;
        photographer.Height = P.PhotoSize;
        photographer.ClearColour = P.PhotoClearColour;
        shop.PhotoSide = V.PhotoSide;

        var customerCamera = new GameObject(P.CustomerCameraName);
        var camera = customerCamera.AddComponent<Camera>();
        camera.ClearColor = P.CustomerBackground;
        camera.FieldOfView = P.CustomerFieldOfView;
        camera.Enabled = false;
        var customer = customerCamera.AddComponent<CustomerScreenShotHelper>();
        customer.TextureResolution = P.CustomerPictureSize;
        customer.Distance = P.CustomerDistance;
        customer.Pitch = P.CustomerPitch;
        customer.ScreenShotOffset = P.CustomerOffset;

        new GameObject(V.OfflineEarningsName).AddComponent<OfflineEarningsManager>();
    }
}
