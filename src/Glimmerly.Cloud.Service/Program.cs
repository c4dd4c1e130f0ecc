using Glimmerly.Cloud;
using Glimmerly.Cloud.Service;

// Commands of the administrator, run against the configured store; with none, the service starts.
//   gift USER_ID COINS             gives a user gift coins (the game adds them once and deletes the gift)
//   publish-config FILE.json       publishes the remote configuration (one object of key to value)
//   credential PROVIDER SOCIAL_ID  prints a network credential the service accepts (facebook or playgames)
//   push USER_ID|all PACK_ID|- TEXT  sends a push notification to a user's devices or to everyone, naming a pack or none
//   befriend USER_NAME USER_NAME   makes two friends-network accounts friends
if (args.Length > 0 && args[0] is "gift" or "publish-config" or "credential" or "push" or "befriend")
    return await AdminCommands.RunAsync(args);

var app = await CloudServiceApp.BuildAsync(args);
await app.RunAsync();
return 0;
