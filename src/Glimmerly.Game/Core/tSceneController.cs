using Glimmerly.Engine;

namespace Glimmerly.Game.Core;

/// <summary>
/// The controller of a main scene (the store or the game). The bootstrap controller looks for one to tell
/// whether the common scene was opened on its own.
/// </summary>
public abstract class tSceneController : Component;
