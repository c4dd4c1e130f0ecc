global using eSocialNetwork = Glimmerly.Game.Social.tSocialManager.eSocialNetwork;
