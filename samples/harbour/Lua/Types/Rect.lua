-- Script-side rectangles, built by the host through _RectCtor_.

Rect = { __name = "Rect" }
Rect.__index = Rect
Rect.__tostring = function(r)
    return string.format("Rect(%.2f, %.2f, %.2f, %.2f)", r.x, r.y, r.width, r.height)
end

function Rect.New(x, y, width, height)
    return setmetatable({ x = x or 0, y = y or 0, width = width or 0, height = height or 0 }, Rect)
end

function Rect:Contains(p)
    return p.x >= self.x and p.x < self.x + self.width and p.y >= self.y and p.y < self.y + self.height
end

function _RectCtor_(x, y, width, height) return Rect.New(x, y, width, height) end

return Rect
