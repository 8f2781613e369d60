-- Script-side vectors. The host builds them through the _VectorNCtor_ globals and reads
-- the fields x, y, z, w back.

local sqrt = math.sqrt

local function class(name, fields)
    local mt = { __name = name }
    mt.__index = mt
    mt.__tostring = function(v)
        local parts = {}
        for i, f in ipairs(fields) do parts[i] = string.format("%.2f", v[f]) end
        return name .. "(" .. table.concat(parts, ", ") .. ")"
    end
    mt.__eq = function(a, b)
        for _, f in ipairs(fields) do
            if a[f] ~= b[f] then return false end
        end
        return true
    end
    mt.__add = function(a, b)
        local r = {}
        for _, f in ipairs(fields) do r[f] = a[f] + b[f] end
        return setmetatable(r, mt)
    end
    mt.__sub = function(a, b)
        local r = {}
        for _, f in ipairs(fields) do r[f] = a[f] - b[f] end
        return setmetatable(r, mt)
    end
    mt.__mul = function(a, b)
        if type(a) == "number" then a, b = b, a end
        local r = {}
        for _, f in ipairs(fields) do r[f] = a[f] * b end
        return setmetatable(r, mt)
    end
    mt.__unm = function(a)
        local r = {}
        for _, f in ipairs(fields) do r[f] = -a[f] end
        return setmetatable(r, mt)
    end
    function mt.Magnitude(v)
        local s = 0
        for _, f in ipairs(fields) do s = s + v[f] * v[f] end
        return sqrt(s)
    end
    function mt.Dot(a, b)
        local s = 0
        for _, f in ipairs(fields) do s = s + a[f] * b[f] end
        return s
    end
    return mt
end

Vector2 = class("Vector2", { "x", "y" })
Vector3 = class("Vector3", { "x", "y", "z" })
Vector4 = class("Vector4", { "x", "y", "z", "w" })

function Vector2.New(x, y) return setmetatable({ x = x or 0, y = y or 0 }, Vector2) end
function Vector3.New(x, y, z) return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, Vector3) end
function Vector4.New(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 0 }, Vector4) end

function Vector2.Distance(a, b) return (a - b):Magnitude() end
function Vector3.Distance(a, b) return (a - b):Magnitude() end

function _Vector2Ctor_(x, y) return Vector2.New(x, y) end
function _Vector3Ctor_(x, y, z) return Vector3.New(x, y, z) end
function _Vector4Ctor_(x, y, z, w) return Vector4.New(x, y, z, w) end

return Vector3
