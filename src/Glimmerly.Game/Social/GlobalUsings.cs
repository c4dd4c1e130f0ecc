// The social networks' enumeration lives in the social manager; the whole game names it without the class.
global using eSocialNetwork = Glimmerly.Game.Social.tSocialManager.eSocialNetwork;
