/*
 * Pairs scene names with their build methods in SceneManager; GameBoot.Prepare runs this after
 * opening the store, and GameBoot.HasScene looks names up there.
 */
namespace Underglow.Game;

/// <summary>Every scene of the game, in build order.</summary>
public static class GameScenes
{
    public static void RegisterAll()
    {
        // Build is passed as a delegate, not called, so nothing is built on this line.
        SceneManager.Register(GarageScene.Name, GarageScene.Build);
        SceneManager.Register(TrackScreenScene.Name, TrackScreenScene.Build);
        SceneManager.Register(CityScene.Name, CityScene.Build);
        SceneManager.Register(CoastScene.Name, CoastScene.Build);
        SceneManager.Register(OnlineScene.Name, OnlineScene.Build);
    }
}
