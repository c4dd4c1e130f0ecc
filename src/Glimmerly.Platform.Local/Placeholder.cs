namespace Glimmerly.Platform.Local;
