/*
 * Guards the catalogue asset shipped with the game: its loading screen must be a scene registered
 * with the loader, one entry at least must be of the Default type, and entries must be distinct.
 */
using Velmora;

namespace Antline.Tests.SceneFlow;

public class ShippedCatalogueTests
{
    [Fact]
    public void The_shipped_catalogue_names_the_code_built_loading_screen_and_distinct_level_keys()
    {
        Log.WriteToConsole = false;
        using var host = HeadlessHost.StartWith(_ => { }); // the content folder beside the game
        var catalogue = ContentLoader.LoadAsset<SceneDataContainer>(SceneDataContainer.AssetKey);

        Assert.Equal(LoadingScreenScene.Key, catalogue.loadingScreen);
        Assert.True(ContentLoader.HasRegisteredScene(catalogue.loadingScreen!));
        Assert.Contains(catalogue.sceneData, e => e.sceneType == SceneType.Default);
        Assert.Equal(catalogue.sceneData.Count, catalogue.sceneData.Distinct().Count());
        // The reason given by IsValid becomes the failure message.
        Assert.All(catalogue.sceneData, e => Assert.True(ContentKey.IsValid(e.runtimeKey, out var why), why));
    }
}
