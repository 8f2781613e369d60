-- Which published version of the game's resources this is. A later version on the resource server
-- replaces this file (and the buildings table); the title shows the version it came with.

Release = { version = 1, note = nil }

return Release
